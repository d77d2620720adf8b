namespace DiceTrail.Engine.Services;

/// <summary>Opens a link in the platform's store app or browser (never through a shell).</summary>
public interface IStoreLinkOpener
{
    /// <summary>False when the link was refused or no opener could start.</summary>
    bool Open(string url);
}
