/*
 * Wires the flight script onto a quad and builds the scene objects that work with it. Build
 * expects the quad to carry its audio sources already, since it only hands them clips. It then
 * makes two object trees: a touch camera holding both sticks, and a notice canvas whose components
 * share the one vehicle reference. References run both ways, as the vehicle is also given the
 * sticks, the loss check and the switches.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content.Audio;
using Brimwing.Game.Content.Textures;
using Brimwing.Game.Flight;
using Brimwing.Game.Touch;
using Brimwing.Game.UI;

namespace Brimwing.Game.Flight;

/// <summary>The flight model's part of the flying scene: the vehicle script, its sounds and the touch sticks.</summary>
public static class FlightModelContent
{
    /// <summary>Half height of the touch control camera's view in its world units.</summary>
    public const float TouchCameraSize = 8f;

    public static void Build(Scene scene, GameObject quad)
    {
        var vehicle = quad.AddComponent<addforce>();

        // Sources 0, 1 motor, 2 crash, 3 air, 4 splash, in the order they sit on the quad.
        var sources = new List<AudioSource>();
        quad.GetComponents(sources);
        var clips = FlightSounds.QuadSources();
        // Clips pair with sources by index, so reordering the quad's sources would swap sounds.
        // The shorter list ends the loop: with 5 sources and 4 clips, source 4 keeps the clip it
        // had.
        for (int i = 0; i < sources.Count && i < clips.Length; i++) sources[i].Clip = clips[i];

        var touchCamera = scene.CreateObject("TouchControlCamera");
        touchCamera.Transform.Position = Vector3.Zero;
        touchCamera.AddComponent(new TouchCamera { OrthographicSize = TouchCameraSize });
        // Drawn under the flight screen's overlay, so its buttons stay on top of the stick pictures.
        touchCamera.AddComponent(new Canvas { SortOrder = -1 });
        vehicle.MovementJoystick = AddStick<TouchJoystick_left>(scene, touchCamera, "MovementJoystick", Anchors.LeftBottom);
        vehicle.MovementJoystickright = AddStick<TouchJoystick>(scene, touchCamera, "MovementJoystickright", Anchors.RightBottom);

        var noticeCanvas = UiFactory.CreateCanvas(scene, "ControllerNotice");
        var plate = UiFactory.CreateImage(noticeCanvas, "ControllerNoticePlate", Vector2.Zero, new Vector2(640, 700),
            new Vector2(NoticePlacement.MaxWidth, NoticePlacement.Height), new Color(0.03f, 0.04f, 0.06f, 0.62f), ImageShape.RoundedRectangle)
            .GetComponent<Image>()!;
        plate.RaycastTarget = false;
        // Starts hidden; the plate and the label both go to NoticePlacement below.
        plate.Enabled = false;
        var label = UiFactory.CreateText(noticeCanvas, "ControllerNoticeText", "", Vector2.Zero, new Vector2(640, 700),
            new Vector2(NoticePlacement.MaxWidth, NoticePlacement.Height), fontSize: 17);
        var text = label.GetComponent<Text>()!;
        // The vehicle and the notice get this same instance. Its Check works once per frame
        // number, so whichever asks first does the work and later callers read the same result.
        var loss = noticeCanvas.AddComponent(new ControllerLoss { Vehicle = vehicle });
        vehicle.ControllerLoss = loss;
        vehicle.Switches = noticeCanvas.AddComponent(new FlightSwitches { Vehicle = vehicle });
        noticeCanvas.AddComponent(new WindSock { Vehicle = vehicle });
        noticeCanvas.AddComponent(new ControllerNotice { Vehicle = vehicle, Label = text, Loss = loss });
        noticeCanvas.AddComponent(new NoticePlacement { Label = text, Plate = plate });
    }

    /// <summary>
    /// The stick component goes on last because its initializer needs the knob object; the base
    /// picture is not passed to it.
    /// </summary>
    private static T AddStick<T>(Scene scene, GameObject camera, string name, Anchors anchor) where T : TouchStick, new()
    {
        var o = scene.CreateObject(name, camera);
        var basePart = scene.CreateObject("Base", o);
        basePart.AddComponent<RectTransform>();
        basePart.AddComponent(new Image { Texture = TouchStickPictures.Base, RaycastTarget = false });
        var stickPart = scene.CreateObject("Stick", o);
        stickPart.AddComponent<RectTransform>();
        stickPart.AddComponent(new Image { Texture = TouchStickPictures.Knob, RaycastTarget = false });
        return o.AddComponent(new T { Anchor = anchor, stick = stickPart });
    }
}
