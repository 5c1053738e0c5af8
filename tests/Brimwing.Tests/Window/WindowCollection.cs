namespace Brimwing.Tests.Window;

/// <summary>
/// Tests that open the real window run one at a time: they find their window by its title,
/// so two at once could act on each other's window.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;
