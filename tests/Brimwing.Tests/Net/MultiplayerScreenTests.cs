using Brimwing.Engine;
using Brimwing.Game;
using Brimwing.Game.Net;
using Brimwing.Game.Prefs;

namespace Brimwing.Tests.Net;

/// <summary>The Multiplayer screen, two games on the in-memory transport: one hosts, one joins, both race.</summary>
public class MultiplayerScreenTests
{
    private static HeadlessHost Game(MemoryNetwork network)
    {
        var h = new HeadlessHost(SceneTable.RegisterGame);
        NetSession.Of(h.Runtime).TransportFactory = () => new MemoryTransport(network);
        h.Load(SceneTable.MainMenu);
        return h;
    }

    private static string Text(HeadlessHost h, string name) => h.Scene.Find(name)!.GetComponent<Text>()?.Value ?? h.Scene.Find(name)!.FindChild("Text")!.GetComponent<Text>()!.Value;

    [Fact]
    public void One_hosts_the_other_joins_and_the_start_loads_both_into_the_race_with_the_lamps_held()
    {
        var network = new MemoryNetwork();
        var a = Game(network);
        var b = Game(network);
        foreach (var h in new[] { a, b })
        {
            Assert.True(h.Click("button_multiplayer"));
            h.RunFrames(2);
            Assert.Equal(MultiplayerSceneBuilder.SceneName, h.Scene.Name);
        }

        // Typing goes to the field clicked, and each field is kept as it is typed.
        a.Click(MultiplayerScreen.NameField);
        a.Raw.Chars.AddRange("Anna/\u0007 B");
        a.RunFrame();
        a.KeyTap(Key.Escape);
        a.RunFrame();
        Assert.Equal("Anna/ B", a.Prefs.GetString(PrefKeys.PilotName));
        Assert.Equal("Anna/ B", Text(a, MultiplayerScreen.NameField));
        a.Click("mp_level_button");
        a.Click("mp_laps_button");
        Assert.Equal("Level: Desert", Text(a, "mp_level_button"));
        Assert.Equal("2 laps", Text(a, "mp_laps_button"));
        a.Click("mp_host_button");
        a.RunFrames(5);
        Assert.True(a.Scene.Find(MultiplayerScreen.LobbyName)!.ActiveSelf);
        Assert.StartsWith("Hosting on port 7777. Others join with this computer's address: ", Text(a, MultiplayerScreen.HostInfoName));
        Assert.Equal("In the race as Anna B (pilot) · desert, 2 laps", Text(a, MultiplayerScreen.StatusName));

        var screen = b.Scene.Find("Canvas")!.GetComponent<MultiplayerScreen>()!;
        screen.TypeInto(MultiplayerScreen.NameField, "Bob");
        b.Click("mp_join_button");
        Assert.Equal("Type the host's address first (the computer's IP address on your network, as its Multiplayer screen shows it).", Text(b, MultiplayerScreen.MessageName));
        screen.TypeInto(MultiplayerScreen.AddressField, "192.168.1.5");
        screen.TypeInto(MultiplayerScreen.JoinPortField, "77x77");
        Assert.Equal(7777, b.Prefs.GetInt(PrefKeys.NetJoinPort, 0));
        b.Click("mp_join_button");
        for (int i = 0; i < 10; i++)
        {
            a.RunFrame();
            b.RunFrame();
        }
        Assert.Equal("192.168.1.5", b.Prefs.GetString(PrefKeys.NetJoinAddress));
        Assert.StartsWith("Anna B", Text(b, MultiplayerScreen.RosterPrefix + "1"));
        Assert.StartsWith("Bob", Text(a, MultiplayerScreen.RosterPrefix + "2"));
        Assert.False(b.Scene.FindIncludingInactive("mp_start_button")!.ActiveSelf);

        // Ready on both: the race is set, and each game loads it armed, its lamps held for the host's start.
        b.Click("mp_ready_button");
        a.RunFrames(2);
        Assert.EndsWith("ready", Text(a, MultiplayerScreen.RosterPrefix + "2"));
        a.Click("mp_start_button");
        // The scenes tell the host they are in once their flight models have found the gates (45 steps).
        for (int i = 0; i < 90; i++)
        {
            a.RunFrame();
            b.RunFrame();
        }
        foreach (var h in new[] { a, b })
        {
            Assert.Equal(SceneTable.FlightSceneName, h.Scene.Name);
            Assert.Equal("desert", h.Prefs.GetString(PrefKeys.Level));
            Assert.Equal(2, h.Prefs.GetInt(PrefKeys.Laps, 0));
            Assert.Equal(1, h.Prefs.GetInt(PrefKeys.Race, 0));
            Assert.Equal(1, h.Prefs.GetInt(PrefKeys.RaceHold, 0));
            Assert.Equal(1, h.Scene.Find(NetRace.ObjectName)!.GetComponent<NetRace>()!.Race);
        }
        Assert.Equal(RacePhase.Running, NetSession.Of(a.Runtime).Host!.Phase);
        Assert.Equal(NetOsd.WaitingText, Text(b, NetOsd.NoticeName));

        // The host goes: the other says so, flies on free, and its held start is let go.
        NetSession.Of(a.Runtime).Leave();
        b.RunFrames(3);
        Assert.False(NetSession.Of(b.Runtime).IsOpen);
        Assert.Equal(RaceClient.HostLeftText, Text(b, NetOsd.NoticeName));
        Assert.Equal(0, b.Prefs.GetInt(PrefKeys.RaceHold, 1));
    }

    /// <summary>Losing the window in a network session only silences the game: the others' clocks go on, so its own does too.</summary>
    [Fact]
    public void Losing_the_window_in_a_network_session_keeps_the_flight_going()
    {
        var network = new MemoryNetwork();
        var a = Game(network);
        var b = Game(network);
        Assert.True(NetSession.Of(a.Runtime).HostRace("field", 1, 7777, "Anna", out string problem), problem);
        Assert.True(NetSession.Of(b.Runtime).Join("memory", 7777, "Bob", out problem), problem);
        for (int i = 0; i < 5; i++)
        {
            a.RunFrame();
            b.RunFrame();
        }
        Assert.True(NetSession.Of(b.Runtime).IsOpen);
        var suspend = new Brimwing.Game.Screen.Windows8Handler(b.Runtime);
        suspend.PauseGame(true);
        Assert.Equal((1f, 0f), (b.Runtime.Time.TimeScale, b.Runtime.Audio.MasterVolume));
        suspend.PauseGame(false);
        Assert.Equal(1f, b.Runtime.Time.TimeScale);
        Assert.True(b.Runtime.Audio.MasterVolume > 0);

        // Alone again, losing the window pauses as ever.
        NetSession.Of(b.Runtime).Leave();
        suspend.PauseGame(true);
        Assert.Equal(0f, b.Runtime.Time.TimeScale);
    }

    /// <summary>A crash in a network race is out of it: the host has it DNF (crashed), and the reload is free flight.</summary>
    [Fact]
    public void A_crash_in_the_race_is_a_dnf_and_the_pilot_flies_on_free_with_the_standings_shown()
    {
        var network = new MemoryNetwork();
        var a = Game(network);
        var b = Game(network);
        var host = NetSession.Of(a.Runtime);
        Assert.True(host.HostRace("field", 1, 7777, "Anna", out string problem), problem);
        Assert.True(NetSession.Of(b.Runtime).Join("memory", 7777, "Bob", out problem), problem);
        bool Both(Func<bool> condition, int frames)
        {
            for (int i = 0; i < frames && !condition(); i++)
            {
                a.RunFrame();
                b.RunFrame();
            }
            return condition();
        }
        Assert.True(Both(() => host.Host!.PilotCount == 2, 30));
        host.SetReady(true);
        NetSession.Of(b.Runtime).SetReady(true);
        // GO is 3 s after both are in: the frames are paced to real time while the session is open.
        NetRace? Race(HeadlessHost h) => h.Scene.Find(NetRace.ObjectName)?.GetComponent<NetRace>();
        Assert.True(Both(() => Race(b) is { } r && !double.IsNaN(r.GoSeenHost), 600), "GO");
        var scene = b.Scene;
        b.Scene.Find("qav250")!.GetComponent<Brimwing.Game.Flight.addforce>()!.die();
        Assert.True(Both(() => b.Scene != scene && host.Host!.Standings.Any(e => e.Status == PilotStatus.Dnf), 200), "the crash's reload");
        Assert.Equal(DnfReason.Crashed, host.Host!.Standings.Single(e => e.Name == "Bob").Reason);
        Assert.Equal(0, b.Prefs.GetInt(PrefKeys.Race, 1));
        Assert.Equal(0, Race(b)!.Race);
        b.RunFrames(2);
        Assert.Equal("2 Bob              DNF (crashed)", Text(b, NetOsd.RowPrefix + "2"));
        Assert.Equal("POS 2/2", Text(b, NetOsd.PositionName));
    }
}
