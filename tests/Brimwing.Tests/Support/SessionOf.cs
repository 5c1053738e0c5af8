using Brimwing.Engine;
using Brimwing.Game;

namespace Brimwing.Tests;

public static class SessionOf
{
    /// <summary>The values the host's run keeps between scenes.</summary>
    public static GameSession Session(this HeadlessHost h) => GameSession.Of(h.Runtime);
}
