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
        var canvas = UiFactory.CreateCanvas(scene, "Canvas");
        var host = scene.Find("FlightScene_Host")?.GetComponent<Brimwing.Game.Levels.FlightScene_Host>();
        UiFactory.CreateButton(canvas, "Exitbutton", "Exit", "exit", host, new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(-14, -14), new System.Numerics.Vector2(120, 44), 20);
        UiFactory.CreateButton(canvas, "button_exit_to_editor", "Edit track", "exit_to_editor", host, new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(-144, -14), new System.Numerics.Vector2(140, 44), 20);
    }
}

/// <summary>The race and ghost part of the flying scene: race sounds and the ghost recorder.</summary>
public static class RaceContent
{
    public static void Build(Scene scene, GameObject ghost)
    {
    }
}
