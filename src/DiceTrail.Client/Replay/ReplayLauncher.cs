using DiceTrail.Client.Net;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Hosting;

namespace DiceTrail.Client.Replay;

/// <summary>Starts a replay from the lobby.</summary>
public static class ReplayLauncher
{
    /// <summary>
    /// Loads the match scene on a recording. The lobby's connection is closed first: while a
    /// replay plays, nothing goes to any server (a new login follows the return to the lobby).
    /// </summary>
    public static void Play(EngineHost host, MatchFeed feed, ReplayRecording recording)
    {
        if (NetManager.HasConnection) NetManager.instance.disconnect();
        feed.PlayNext(recording);
        host.Scenes.Load(InGameSceneBuilder.InGameSceneName);
    }
}
