namespace DiceTrail.Engine.Services;

/// <summary>A quit flag the game sets and the host reads at the end of a frame; safe from any thread.</summary>
public sealed class AppLifetime : IAppLifetime
{
    private volatile bool _quitRequested;

    public bool QuitRequested => _quitRequested;

    public void Quit() => _quitRequested = true;
}
