using Brimwing.Engine;

namespace Brimwing.Game.Touch;

/// <summary>Base of the on-screen sticks: a stick read by axis name, "Horizontal" or "Vertical".</summary>
public abstract class TouchAbstractController : Component
{
    /// <summary>The stick's deflection on the named axis; values beyond ±1 are possible.</summary>
    public abstract float GetAxis(string axisName);
}
