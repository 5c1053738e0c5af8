using System.Numerics;

namespace Brimwing.Game.Net;

/// <summary>
/// What a game says when it connects: that it is one of ours, its versions, and the pilot's name. The host answers
/// with a refusal when the game's or the simulation's version differ from its own.
/// </summary>
public readonly record struct NetHello(string GameVersion, int SimulationVersion, string Name)
{
    public void Write(NetWriter w) => w.BeginRaw().U32(NetProtocol.Magic).U16(NetProtocol.Version).I32(SimulationVersion)
        .Text(GameVersion, NetProtocol.MaxVersionBytes).Text(Name, PilotNames.MaxBytes);

    /// <summary>Reads a request; the protocol number it names comes out too, so a mismatch can be told apart from junk.</summary>
    public static NetHello Read(ReadOnlySpan<byte> bytes, out ushort protocol)
    {
        var r = new NetReader(bytes, "connection request");
        if (r.U32("magic") != NetProtocol.Magic) throw r.Fail("magic", "not a race request of this game");
        protocol = r.U16("protocol");
        if (protocol != NetProtocol.Version) return new NetHello("", 0, "");
        int sim = r.I32("simulation version");
        string version = r.Text("game version", NetProtocol.MaxVersionBytes);
        string name = r.Text("name", PilotNames.MaxBytes);
        r.End();
        return new NetHello(version, sim, name);
    }
}

/// <summary>A host's refusal: why, and what to tell the player.</summary>
public readonly record struct NetRefusalMessage(NetRefusal Why, string Text)
{
    public byte[] ToBytes()
    {
        var w = new NetWriter(NetProtocol.MaxReasonBytes + 8);
        w.BeginRaw().U8((byte)Why).Text(Text, NetProtocol.MaxReasonBytes);
        return w.Written.ToArray();
    }

    /// <summary>The refusal in the bytes, or null when they are not one (an empty or broken reason).</summary>
    public static NetRefusalMessage? TryRead(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var r = new NetReader(bytes, "refusal");
            var why = (NetRefusal)r.U8("reason", 1, 3);
            return new NetRefusalMessage(why, r.Text("text", NetProtocol.MaxReasonBytes));
        }
        catch (NetFormatException)
        {
            return null;
        }
    }
}

/// <summary>
/// A quad as its pilot flew it at one moment: the moment on the host's clock, the pose, the velocity and its three
/// flight sounds. Small and of one size: 53 bytes after its type (or its pilot's number in a world).
/// </summary>
public readonly record struct PilotState(uint HostMs, Vector3 Position, Quaternion Rotation, Vector3 Velocity,
    float Volume0, float Pitch0, float Volume1, float Pitch1, float Volume3, float Pitch3)
{
    public const int Bytes = 4 + 12 + 16 + 12 + 3 * 3;

    /// <summary>Pitch goes on the wire in ten-thousandths, up to 6.5.</summary>
    public const float MaxPitch = ushort.MaxValue / 10000f;

    public double HostSeconds => HostMs / 1000.0;

    public void Write(NetWriter w)
    {
        w.U32(HostMs).Vec3(Position).Quat(Rotation).Vec3(Velocity);
        Sound(w, Volume0, Pitch0);
        Sound(w, Volume1, Pitch1);
        Sound(w, Volume3, Pitch3);
    }

    private static void Sound(NetWriter w, float volume, float pitch) =>
        w.U8((byte)MathF.Round(Math.Clamp(volume, 0, 1) * 255)).U16((ushort)MathF.Round(Math.Clamp(pitch, 0, MaxPitch) * 10000));

    public static PilotState Read(ref NetReader r)
    {
        uint ms = r.U32("state.time");
        var position = r.Vec3("state.position", NetProtocol.MaxCoordinate);
        var rotation = r.Quat("state.rotation");
        var velocity = r.Vec3("state.velocity", NetProtocol.MaxSpeed);
        float v0 = r.U8("state.volume") / 255f, p0 = r.U16("state.pitch") / 10000f;
        float v1 = r.U8("state.volume") / 255f, p1 = r.U16("state.pitch") / 10000f;
        float v3 = r.U8("state.volume") / 255f, p3 = r.U16("state.pitch") / 10000f;
        return new PilotState(ms, position, rotation, velocity, v0, p0, v1, p1, v3, p3);
    }
}

/// <summary>Whether one connected flies the races or only watches them.</summary>
public enum NetRole : byte { Pilot = 0, Spectator = 1 }

/// <summary>One connected game as the host lists it.</summary>
public readonly record struct RosterEntry(byte Id, string Name, byte Colour, NetRole Role, bool Ready, bool InRace)
{
    public void Write(NetWriter w) => w.U8(Id).Text(Name, PilotNames.MaxBytes).U8(Colour).U8((byte)Role).U8((byte)((Ready ? 1 : 0) | (InRace ? 2 : 0)));

    public static RosterEntry Read(ref NetReader r)
    {
        byte id = (byte)r.U8("roster.id", 1, 255);
        string name = PilotNames.MakeSafe(r.Text("roster.name", PilotNames.MaxBytes));
        byte colour = (byte)r.U8("roster.colour", 0, PilotColours.Count - 1);
        var role = (NetRole)r.U8("roster.role", 0, 1);
        int flags = r.U8("roster.flags", 0, 3);
        return new RosterEntry(id, name, colour, role, (flags & 1) != 0, (flags & 2) != 0);
    }
}

/// <summary>Where a pilot stands in the race.</summary>
public enum PilotStatus : byte
{
    /// <summary>In the race, not yet through the last gate.</summary>
    Racing = 0,
    Finished = 1,

    /// <summary>Out of the race: crashed, a false start, aborted, left, or lost.</summary>
    Dnf = 2,

    /// <summary>Nothing heard for a while: still in the standings as it was, finishing as DNF.</summary>
    Lost = 3,
}

/// <summary>What the host made of a finished pilot's replay.</summary>
public enum Verification : byte
{
    /// <summary>No replay yet (or none expected: the pilot did not finish).</summary>
    None = 0,
    Checking = 1,
    Verified = 2,

    /// <summary>The replay did not fly as reported, or never came.</summary>
    NotVerified = 3,
}

/// <summary>Why a pilot's race ended short of the finish, as the standings say it.</summary>
public enum DnfReason : byte { None = 0, Crashed = 1, FalseStart = 2, Aborted = 3, Left = 4, Lost = 5 }

/// <summary>One pilot's line of the standings, with its name (a pilot who left is no longer on the roster).</summary>
/// <param name="Steps">Physics steps from GO: at the last gate passed, or the total for a finisher.</param>
public readonly record struct StandingEntry(byte Id, string Name, PilotStatus Status, int Laps, int Gates, int Steps, Verification Verdict, DnfReason Reason)
{
    public void Write(NetWriter w) => w.U8(Id).Text(Name, PilotNames.MaxBytes).U8((byte)Status).U8((byte)Laps).U16((ushort)Gates).I32(Steps)
        .U8((byte)Verdict).U8((byte)Reason);

    /// <summary>The race time the steps make.</summary>
    public float Seconds => Steps * NetProtocol.StepSeconds;

    public static StandingEntry Read(ref NetReader r) => new(
        (byte)r.U8("standings.id", 1, 255),
        PilotNames.MakeSafe(r.Text("standings.name", PilotNames.MaxBytes)),
        (PilotStatus)r.U8("standings.status", 0, 3),
        r.U8("standings.laps", 0, NetProtocol.MaxLaps),
        r.U16("standings.gates"),
        r.I32("standings.steps", 0, NetProtocol.MaxRaceSteps),
        (Verification)r.U8("standings.verdict", 0, 3),
        (DnfReason)r.U8("standings.reason", 0, 5));
}

/// <summary>The race a host has set: its number, level and laps, and who flies it.</summary>
public sealed record RaceSetup(int Race, string Level, int Laps, byte[] Pilots)
{
    public void Write(NetWriter w)
    {
        w.Begin(NetMessage.RaceSetup).U16((ushort)Race).Text(Level, NetProtocol.MaxLevelBytes).U8((byte)Laps).U8((byte)Pilots.Length);
        foreach (byte id in Pilots) w.U8(id);
    }

    public static RaceSetup Read(ref NetReader r)
    {
        int race = r.U16("race");
        string level = r.Text("level", NetProtocol.MaxLevelBytes);
        int laps = r.U8("laps", 1, NetProtocol.MaxLaps);
        int count = r.U8("pilots", 0, NetProtocol.MaxPilots);
        if (count > r.Remaining) throw r.Fail("pilots", $"{count} pilots in {r.Remaining} bytes");
        var pilots = new byte[count];
        for (int i = 0; i < count; i++) pilots[i] = (byte)r.U8("pilot", 1, 255);
        r.End();
        return new RaceSetup(race, level, laps, pilots);
    }
}

/// <summary>The colours pilots' quads are drawn in, by their number in the roster.</summary>
public static class PilotColours
{
    public static readonly Color32[] All =
    {
        new(230, 60, 50), new(60, 140, 240), new(250, 200, 40), new(70, 200, 90),
        new(210, 90, 220), new(250, 140, 40), new(40, 210, 210), new(240, 240, 240),
    };

    public static int Count => All.Length;
}
