using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Editor;

/// <summary>Marks a placed object of the edited level: its UID and the record fields a template instance does not hold.</summary>
public sealed class EditorObject : Component
{
    public int Uid { get; set; }
    public bool SleepingStart { get; set; }

    /// <summary>The tint saved with the object, or null for the template's own colours.</summary>
    public Vector3? Color { get; set; }
}
