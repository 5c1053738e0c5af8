/*
 * Checks when the tryck script clicks buttons by itself, in a scene holding just a canvas, two
 * buttons and the script. Both buttons report to one Recorder, which notes the frame number and
 * button id of each click.
 */
using Brimwing.Engine;
using Brimwing.Game.Screen;

namespace Brimwing.Tests.Screen;

public class TryckTests
{
    private sealed class Recorder : IButtonHandler
    {
        public readonly List<(long Frame, string Id)> Clicks = new();
        public EngineRuntime? Runtime;
        public void ClickButton(string buttonID) => Clicks.Add((Runtime!.Time.FrameCount, buttonID));
    }

    [Fact]
    public void Presses_load_once_on_the_tenth_frame_and_play_on_every_frame_Z_is_held()
    {
        var rec = new Recorder();
        var h = new HeadlessHost(rt => rt.Scenes.Register(1, "t", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            foreach (var id in new[] { "loadbutton", "playbutton" })
                s.CreateObject(id, canvas).AddComponent(new Button { Id = id, Handler = rec });
            canvas.AddComponent<tryck>();
        }));
        // The host must exist before its runtime can be handed over, and the recorder needs it by
        // the first click, so this comes before Load.
        rec.Runtime = h.Runtime;
        h.Load(1);
        // Two frames past the tenth would reveal a repeated load click.
        h.RunFrames(12);
        Assert.Equal(new[] { (10L, "loadbutton") }, rec.Clicks);

        rec.Clicks.Clear();
        h.KeyDown(Key.Z);
        h.RunFrames(3);
        h.KeyUp(Key.Z);
        h.RunFrames(2);
        Assert.Equal(new[] { "playbutton", "playbutton", "playbutton" }, rec.Clicks.Select(c => c.Id));
    }
}
