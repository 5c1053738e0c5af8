/*
 * Checks that ReplayState.Hash, the check word by which a replay notices a flight going astray,
 * reacts to each listed field of the quad's state. For every row a quad is flown for a few steps
 * and hashed, then one field is changed and the hash taken again. Changes and Fields are tied by
 * index, so a new field needs an entry at the same place in both.
 */
using System.Numerics;
using Brimwing.Game.Flight;
using Brimwing.Game.Records;
using Brimwing.Tests.Flight;

namespace Brimwing.Tests.Records;

/// <summary>The check word a replay keeps of the quad's state after each step covers every field of that state.</summary>
public sealed class ReplayStateTests
{
    /// <summary>
    /// Small changes of 1e-4 on the floats and 1 on the counters: large enough to alter the stored
    /// value, small enough to show that the hash does not round them away.
    /// </summary>
    private static readonly Action<addforce, Rigidbody>[] Changes =
    [
        (f, _) => f.Transform.Position += new Vector3(1e-4f, 0, 0),
        (f, _) => f.Transform.Position += new Vector3(0, 1e-4f, 0),
        (f, _) => f.Transform.Position += new Vector3(0, 0, 1e-4f),
        (f, _) => f.Transform.Rotation += new Quaternion(1e-4f, 0, 0, 0),
        (f, _) => f.Transform.Rotation += new Quaternion(0, 1e-4f, 0, 0),
        (f, _) => f.Transform.Rotation += new Quaternion(0, 0, 1e-4f, 0),
        (_, b) => b.Velocity += new Vector3(1e-4f, 0, 0),
        (_, b) => b.Velocity += new Vector3(0, 1e-4f, 0),
        (_, b) => b.Velocity += new Vector3(0, 0, 1e-4f),
        (_, b) => b.AngularVelocity += new Vector3(1e-4f, 0, 0),
        (_, b) => b.AngularVelocity += new Vector3(0, 1e-4f, 0),
        (_, b) => b.AngularVelocity += new Vector3(0, 0, 1e-4f),
        (f, _) => f.counter++,
        (f, _) => f.racingcounter++,
        (f, _) => f.currentgate++,
        (f, _) => f.lapcounter++,
        (f, _) => f.diecounter++,
    ];

    /// <summary>
    /// Pairs each index into Changes with the name used in the failure message.
    /// </summary>
    public static TheoryData<int, string> Fields => new()
    {
        { 0, "position x" }, { 1, "position y" }, { 2, "position z" },
        // The rotation is kept a unit quaternion: its w follows from x, y and z.
        { 3, "rotation x" }, { 4, "rotation y" }, { 5, "rotation z" },
        { 6, "velocity x" }, { 7, "velocity y" }, { 8, "velocity z" },
        { 9, "angular velocity x" }, { 10, "angular velocity y" }, { 11, "angular velocity z" },
        { 12, "step counter" }, { 13, "race counter" }, { 14, "current gate" }, { 15, "lap counter" },
        { 16, "crash countdown" },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Changing_any_one_field_of_the_state_changes_the_check_word(int change, string field)
    {
        var h = FlightArena.Create(new Vector3(0, 3, 0), Quaternion.Identity, new Vector3(1, 0, 2));
        // Some steps of flight come first, so the hash is taken of a state in motion.
        h.RunSteps(5);
        var quad = h.Scene.Find("qav250")!;
        var flight = quad.GetComponent<addforce>()!;
        var body = quad.GetComponent<Rigidbody>()!;
        uint before = ReplayState.Hash(flight, body);
        // Hashing twice without a change must give the same word, or the difference asserted below
        // would prove nothing.
        Assert.Equal(before, ReplayState.Hash(flight, body));

        // No step runs after the change, so a different word can only come from this one field.
        Changes[change](flight, body);
        Assert.True(ReplayState.Hash(flight, body) != before, $"the check word does not cover the {field}");
    }
}
