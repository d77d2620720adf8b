using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Lobby;

/// <summary>
/// One bet button of the bet popup: each time the popup opens, its dimming shows when the balance
/// is below the bet. It only dims; the lobby's bet check is what refuses a bet that is too high.
/// </summary>
public sealed class PossibleBatting : Component
{
    /// <summary>Where the lobby controller is.</summary>
    public const string ManagerPath = "UI Root/Manager";

    /// <summary>The bet this button stands for (set in the scene).</summary>
    public int iBattingAmount;

    /// <summary>The dimming overlay (set in the scene).</summary>
    public GameObject? goDimmed;

    protected override void OnEnabled()
    {
        var lobby = Scene?.Find(ManagerPath)?.GetComponent<TitleScene>();
        if (lobby is null || goDimmed is null) return;
        goDimmed.SetActive(lobby.m_iMyGoldAmount < iBattingAmount);
    }
}
