namespace Brimwing.Tests.Window;

/// <summary>
/// Window tests that need the display to themselves run one at a time, after the tests that run in parallel: typing
/// into a window needs its focus, which any other window opening at the same time takes. Tests that only draw and read
/// their own pictures, or act on their own process's window, share the display and run in parallel instead.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowGroup;
