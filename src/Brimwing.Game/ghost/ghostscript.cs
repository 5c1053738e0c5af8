using Brimwing.Engine;

namespace Brimwing.Game.Ghost;

/// <summary>Records the player's flight once per frame and replays it on the ghost quad.</summary>
public sealed class ghostscript : Component, IButtonHandler
{
    public string ghostmode = "stop_record_and_play";

    public void ClickButton(string buttonID)
    {
    }
}
