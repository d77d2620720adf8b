namespace DiceTrail.Engine.Services;

/// <summary>Asks the app to quit at the end of the current frame.</summary>
public interface IAppLifetime
{
    bool QuitRequested { get; }
    void Quit();
}
