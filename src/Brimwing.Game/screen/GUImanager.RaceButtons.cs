namespace Brimwing.Game.Screen;

/// <summary>The race, lap, record and play buttons of the flight screen.</summary>
public sealed partial class GUImanager
{
    public void togglerace()
    {
    }

    public void togglelaps()
    {
    }

    public void Setbuttonlaps()
    {
    }

    public void togglerecord()
    {
    }

    public void toggleplay()
    {
    }
}
