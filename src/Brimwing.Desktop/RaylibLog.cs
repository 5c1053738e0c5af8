using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brimwing.Engine;
using Raylib_cs;

namespace Brimwing.Desktop;

/// <summary>
/// raylib's own trace log, from warnings up, written into the game's log instead of raylib's lines on standard output.
/// raylib's callback carries no user data, so the log it writes to is kept here, one for the process: the window sets it
/// before it opens.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly Lock Gate = new();
    private static Log? _log;
    private static List<(TraceLogLevel Level, string Text)>? _held;

    /// <summary>Sends raylib's warnings and errors to <paramref name="log"/> from now on; its lesser lines are not made at all.</summary>
    public static void RouteTo(Log log)
    {
        lock (Gate) _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>
    /// Holds raylib's lines back until the returned scope ends, which writes them, unless
    /// <see cref="HeldLines.Discard"/> drops them first (a step whose failure the caller reports in its own words).
    /// </summary>
    public static HeldLines Hold()
    {
        lock (Gate) _held ??= new();
        return new HeldLines();
    }

    /// <summary>One raylib line into the log (or into the held ones): warnings as warnings, errors and fatal errors as errors.</summary>
    private static void Write(TraceLogLevel level, string text)
    {
        Log? log;
        lock (Gate)
        {
            if (_held != null)
            {
                _held.Add((level, text));
                return;
            }
            log = _log;
        }
        if (log == null) return;
        if (level >= TraceLogLevel.Error) log.Error("raylib: " + text);
        else if (level == TraceLogLevel.Warning) log.Warning("raylib: " + text);
        else log.Info("raylib: " + text);
    }

    private static void Release(bool write)
    {
        List<(TraceLogLevel Level, string Text)>? held;
        lock (Gate)
        {
            held = _held;
            _held = null;
        }
        if (write && held != null)
            foreach (var (level, text) in held) Write(level, text);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        // Nothing may be thrown back into native code.
        try
        {
            Write((TraceLogLevel)level, Logging.GetLogMessage((IntPtr)text, (IntPtr)args));
        }
        catch (Exception e)
        {
            _log?.Warning("A raylib log line could not be read: " + e.Message);
        }
    }

    /// <summary>The scope of <see cref="Hold"/>.</summary>
    public sealed class HeldLines : IDisposable
    {
        private bool _discard;

        /// <summary>The lines held so far, and until the scope ends, are dropped.</summary>
        public void Discard() => _discard = true;

        public void Dispose() => Release(write: !_discard);
    }
}
