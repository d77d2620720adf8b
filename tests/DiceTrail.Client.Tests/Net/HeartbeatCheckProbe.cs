using DiceTrail.Client.Net;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Tests.Net;

/// <summary>The scenes' heartbeat check: a routine that ticks the watch every 1.5 seconds.</summary>
internal sealed class HeartbeatCheckProbe : Component
{
    public int Checks { get; private set; }

    // The scenes' own routine, counting its ticks.
    protected override void OnStart() =>
        StartRoutine("HeatBeatCheck", ConnectionService.HeartbeatCheck(() =>
        {
            NetManager.instance.Connection.CheckHeartbeat();
            Checks++;
        }));
}
