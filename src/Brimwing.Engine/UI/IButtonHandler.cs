namespace Brimwing.Engine.UI;

/// <summary>Receives the text IDs of a screen's buttons.</summary>
public interface IButtonHandler
{
    void ClickButton(string buttonID);
}
