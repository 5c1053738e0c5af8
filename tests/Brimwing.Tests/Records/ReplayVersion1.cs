/*
 * Serialises a ReplayData by hand into the byte layout of replay format 1, so tests have old
 * recordings to work with without an old game. The fields go out in one fixed order with no names
 * or offsets, so moving one write shifts all that follow it. The data counts in physics steps
 * while this format holds seconds, so each race time passes through a conversion that the caller
 * may replace.
 */
using Brimwing.Game.Flight;
using Brimwing.Game.Levels.Format;
using Brimwing.Game.Records;

namespace Brimwing.Tests.Records;

/// <summary>Writes a replay in the first format (times in seconds, no versions), as games before format 2 saved them.</summary>
internal static class ReplayVersion1
{
    public static byte[] Write(ReplayData d, Func<int, float>? seconds = null)
    {
        // A test can pass its own conversion to store times other than those RaceClock gives; it
        // applies to the splits, race total, best total and laps alike.
        seconds ??= RaceClock.Seconds;
        var w = new LevelByteWriter(256 + d.StepCount * ReplayFile.StepBytes);
        w.WriteBytes("BWREPLAY"u8);
        w.WriteUInt16(1);
        w.WriteUInt16(0);
        w.WriteText(d.LevelName);
        w.WriteText(d.LevelKey);
        w.WriteText(d.LevelDisplayName);
        w.WriteText(d.LevelSha256);
        // DateTimeOffset takes a DateTime of unspecified kind as local time, and anything finer
        // than a millisecond is dropped.
        w.WriteInt64(new DateTimeOffset(d.RecordedAt).ToUnixTimeMilliseconds());
        w.WriteInt32(d.Laps);
        w.WriteDouble(d.StartGameTime);
        w.WriteUInt64(d.RandomState.S0);
        w.WriteUInt64(d.RandomState.S1);
        w.WriteSingle(d.StepSeconds);
        w.WriteInt32(d.PreLoadSteps);
        w.WriteUInt32((uint)d.Prefs.Length);
        foreach (var p in d.Prefs)
        {
            w.WriteText(p.Key);
            w.WriteByte(p.Text == null ? (byte)0 : (byte)1);
            if (p.Text == null) w.WriteInt32(p.Number);
            else w.WriteText(p.Text);
        }
        w.WriteUInt16((ushort)d.ReferenceSplitSteps.Length);
        foreach (int s in d.ReferenceSplitSteps) w.WriteSingle(seconds(s));
        w.WriteUInt32((uint)d.StepCount);
        for (int i = 0; i < d.StepCount; i++)
        {
            // Four stick values belong to each step, laid end to end: step 2 takes indices 8 to
            // 11.
            for (int k = 0; k < 4; k++) w.WriteSingle(d.Sticks[4 * i + k]);
            w.WriteByte(d.Flags[i]);
            w.WriteUInt32(d.Hashes[i]);
        }
        w.WriteUInt32((uint)d.Events.Length);
        foreach (var e in d.Events)
        {
            w.WriteInt32(e.AfterStep);
            // An event without a key is just its step and the kind byte 2; kinds 0 and 1 go on
            // with a key and then a number or a text.
            if (e.Key == null)
            {
                w.WriteByte(2);
                continue;
            }
            w.WriteByte(e.Text == null ? (byte)0 : (byte)1);
            w.WriteText(e.Key);
            if (e.Text == null) w.WriteInt32(e.Number);
            else w.WriteText(e.Text);
        }
        w.WriteByte((byte)d.End);
        w.WriteInt32(d.LapsDone);
        w.WriteSingle(seconds(d.RaceSteps));
        w.WriteBool(d.PersonalBest);
        w.WriteSingle(seconds(d.BestTotalAfterSteps));
        w.WriteVector3(d.FinalPosition);
        w.WriteQuaternion(d.FinalRotation);
        w.WriteUInt32((uint)d.LapSteps.Length);
        foreach (int t in d.LapSteps) w.WriteSingle(seconds(t));
        w.WriteChecksum();
        return w.ToArray();
    }
}
