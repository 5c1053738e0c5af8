using Brimwing.Engine;

namespace Brimwing.Game.Content;

/// <summary>The flight model's part of the flying scene: the vehicle script, its sounds and the touch sticks.</summary>
public static class FlightModelContent
{
    public static void Build(Scene scene, GameObject quad)
    {
    }
}
