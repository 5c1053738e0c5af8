using Brimwing.Engine;

namespace Brimwing.Game.Content;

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
