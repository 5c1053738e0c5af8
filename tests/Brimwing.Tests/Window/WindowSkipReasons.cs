using Xunit.Abstractions;
using Xunit.Sdk;

namespace Brimwing.Tests.Window;

/// <summary>
/// Says once per run, at the test runner's default verbosity, why window tests skip themselves: the runner prints a
/// skipped test's own reason only when asked for detail, while diagnostic messages (on in xunit.runner.json) always
/// show. Every class of window tests takes this fixture.
/// </summary>
public sealed class WindowSkipReasons
{
    private static int _reported;

    public WindowSkipReasons(IMessageSink sink)
    {
        if (Interlocked.Exchange(ref _reported, 1) != 0) return;
        if (GameProcess.DisplayMissingReason is { } display) sink.OnMessage(new DiagnosticMessage("Window tests skip: " + display));
        else if (OperatingSystem.IsLinux() && !X11Window.HasXdotool())
            sink.OnMessage(new DiagnosticMessage("Window tests that type into the window skip: xdotool is not installed."));
    }
}
