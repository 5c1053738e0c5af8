using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;

namespace Brimwing.Game.Records;

/// <summary>
/// The check word of the quad's state after a physics step: FNV-1a over the bits of its position, rotation, velocity
/// and angular velocity and the race counters of its flight model. A replay compares it after every step, so the
/// first step that differs in any bit is named.
/// </summary>
public static class ReplayState
{
    private const uint Offset = 2166136261, Prime = 16777619;

    public static uint Hash(addforce flight, Rigidbody? body)
    {
        // PERF: no allocation; thirteen floats and five counters.
        uint h = Offset;
        var t = flight.Transform;
        Mix(ref h, t.Position);
        var q = t.Rotation;
        Mix(ref h, q.X);
        Mix(ref h, q.Y);
        Mix(ref h, q.Z);
        Mix(ref h, q.W);
        if (body != null)
        {
            Mix(ref h, body.Velocity);
            Mix(ref h, body.AngularVelocity);
        }
        Mix(ref h, flight.counter);
        Mix(ref h, flight.racingcounter);
        Mix(ref h, flight.currentgate);
        Mix(ref h, flight.lapcounter);
        Mix(ref h, flight.diecounter);
        return h;
    }

    private static void Mix(ref uint h, Vector3 v)
    {
        Mix(ref h, v.X);
        Mix(ref h, v.Y);
        Mix(ref h, v.Z);
    }

    private static void Mix(ref uint h, float f) => Mix(ref h, BitConverter.SingleToInt32Bits(f));

    private static void Mix(ref uint h, int word)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(word >> (8 * i));
            h *= Prime;
        }
    }
}
