namespace Brimwing.Game.Flight;

/// <summary>The four stick values and the thrust enable, as the dynamics of one physics step use them.</summary>
public readonly record struct StickFrame(float Throttle, float Yaw, float Pitch, float Roll, float Armed3d);

/// <summary>Gives the flight model its sticks for each step in place of the input devices: a replay.</summary>
public interface IStickFeed
{
    /// <summary>The sticks of the step being run; asked once per flying step, where the devices would be read.</summary>
    StickFrame NextSticks();
}

/// <summary>Told the sticks of every flying step, once they are all conditioned: the replay recorder.</summary>
public interface IStickTap
{
    void OnSticks(in StickFrame sticks);
}

public sealed partial class addforce
{
    /// <summary>When set, every flying step takes its sticks from here instead of the input devices (a replay).</summary>
    public IStickFeed? StickFeed;

    /// <summary>When set, told every flying step's sticks right after they are taken (the replay recorder).</summary>
    public IStickTap? StickTap;
}
