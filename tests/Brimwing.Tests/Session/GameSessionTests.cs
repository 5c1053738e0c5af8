/*
 * Checks that registering the game's scenes gives a runtime one session of its own, which later
 * lookups return and a second start refuses.
 */
namespace Brimwing.Tests.Session;

public sealed class GameSessionTests
{
    [Fact]
    public void The_game_starts_one_session_per_runtime_and_asking_a_runtime_without_one_fails()
    {
        // Registers a scene without SceneTable, so nothing starts a session here.
        var bare = new HeadlessHost(rt => rt.Scenes.Register(0, "Empty", _ => { }));
        var e = Assert.Throws<InvalidOperationException>(() => GameSession.Of(bare.Runtime));
        Assert.Contains("no game session", e.Message);

        var game = new HeadlessHost(SceneTable.RegisterAll);
        var session = GameSession.Of(game.Runtime);
        Assert.Same(session, GameSession.Of(game.Runtime));
        Assert.Throws<InvalidOperationException>(() => GameSession.Start(game.Runtime));
        // A second host has its own runtime and so its own session.
        Assert.NotSame(session, GameSession.Of(new HeadlessHost(SceneTable.RegisterAll).Runtime));
    }
}
