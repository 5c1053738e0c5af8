using Brimwing.Engine;

namespace Brimwing.Game.Content;

/// <summary>The flight model's part of the flying scene: the vehicle script, its sounds and the touch sticks.</summary>
public static class FlightModelContent
{
    public static void Build(Scene scene, GameObject quad)
    {
    }
}

/// <summary>The flight screen's part of the flying scene: the overlay "Canvas", its controller and the LOS camera script.</summary>
public static class FlightScreenContent
{
    public static void Build(Scene scene)
    {
    }
}

/// <summary>The race and ghost part of the flying scene: race sounds and the ghost recorder.</summary>
public static class RaceContent
{
    public static void Build(Scene scene, GameObject ghost)
    {
    }
}
