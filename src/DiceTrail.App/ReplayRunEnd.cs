using DiceTrail.Engine.Scenes;

namespace DiceTrail.App;

/// <summary>Ends a headless replay run once the replay leaves its match: it stands in for the lobby, which such a run never shows.</summary>
internal sealed class ReplayRunEnd : Component
{
    protected override void OnStart() => Services.Lifetime.Quit();
}
