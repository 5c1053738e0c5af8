/*
 * Drives the game's window from outside its process, through the xdotool program and direct libX11
 * calls. Find and HasXdotool both go through Run, which starts a program and collects its output.
 * A test checks HasXdotool, gets a window id from Find and hands that id to RequestClose, which
 * opens an X connection of its own for each call.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brimwing.Tests.Window;

/// <summary>Finds the game's X11 window and asks it to close as a window manager's close button does (WM_DELETE_WINDOW).</summary>
internal static class X11Window
{
    /// <summary>The window of process <paramref name="pid"/> with this title, so other tests' windows on the display are never picked.</summary>
    public static long? Find(string title, int pid, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        // A window appears some time after its process starts, so the search repeats every 250 ms.
        // A non-zero exit code or no numeric line means try again; a zero timeout returns null
        // without searching.
        while (sw.Elapsed < timeout)
        {
            var (code, output) = Run("xdotool", "search", "--all", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", title);
            if (code == 0)
                foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    if (long.TryParse(line, out long id)) return id;
            Thread.Sleep(250);
        }
        return null;
    }

    public static (int Code, string Output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each argument whole, so a title with spaces needs no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading to the end comes before waiting, because a child blocked on a full output pipe
        // would never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return (p.ExitCode, output);
    }

    public static bool HasXdotool()
    {
        // Process.Start throws Win32Exception when the program can't be found, which here simply
        // means no.
        try { return Run("xdotool", "version").Code == 0; }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Sends WM_DELETE_WINDOW to the window.</summary>
    public static void RequestClose(long window)
    {
        // A null name selects the display given by the DISPLAY environment variable.
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("Cannot open the X display.");
        try
        {
            var ev = new XClientMessageEvent
            {
                Type = 33, // ClientMessage
                Window = new IntPtr(window),
                MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = XInternAtom(display, "WM_DELETE_WINDOW", false),
            };
            // With an empty mask and no propagation, the event goes to the client that created the
            // window. Success means only that it was sent, so a caller must still wait for the
            // process to exit.
            if (XSendEvent(display, new IntPtr(window), false, IntPtr.Zero, ref ev) == 0)
                throw new InvalidOperationException($"The X server refused the close request for window {window}.");
            // Xlib buffers requests; the flush pushes the event out to the server.
            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    // XEvent is a 192-byte union on 64-bit systems; only the client-message fields are set.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        /// <summary>
        /// The offsets follow the 64-bit C layout, where pointers and longs take 8 bytes and the
        /// ints before them are padded to match.
        /// </summary>
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public ulong Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public IntPtr Window;
        [FieldOffset(40)] public IntPtr MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public IntPtr Data0;
        [FieldOffset(64)] public IntPtr Data1;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern IntPtr XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr mask, ref XClientMessageEvent e);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
}
