using System.Collections;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Tests.Net;

/// <summary>The scenes' heartbeat check: a routine that ticks the watch every 1.5 seconds.</summary>
internal sealed class HeartbeatCheckProbe : Component
{
    public int Checks { get; private set; }

    protected override void OnStart() => StartRoutine("HeatBeatCheck", HeatBeatCheck());

    private IEnumerator HeatBeatCheck()
    {
        while (true)
        {
            yield return Wait.Seconds(1.5);
            NetManager.instance.check_heat_beat();
            Checks++;
        }
    }
}
