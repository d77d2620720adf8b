using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Lobby;

/// <summary>
/// The character carousel on the lobby object "character": the 21 character figures hang under
/// <see cref="m_goCharactorRoot"/>, and sliding the root along its local x brings character i into
/// view at x = (i - 1) * 2. It keeps which characters the player owns and remembers the last one
/// looked at under "SelectedCacheID". Browsing passes over characters not owned as well; only the
/// start button asks about ownership.
/// </summary>
public sealed class CharacterSelector : Component
{
    /// <summary>Characters on the carousel.</summary>
    public const int CharacterCount = 21;

    /// <summary>The root's local x per character.</summary>
    public const float Spacing = 2.0f;

    /// <summary>The root's local x at the last character.</summary>
    public const float LastPos = (CharacterCount - 1) * Spacing;

    /// <summary>The persistent setting that keeps the last selected character.</summary>
    public const string SelectedCacheKey = "SelectedCacheID";

    /// <summary>Parent of the 21 figures (set in the scene).</summary>
    public GameObject? m_goCharactorRoot;

    /// <summary>The root's target local x.</summary>
    public float m_fStartPos;

    /// <summary>The selected character, 1 to 21.</summary>
    public int m_CurrentSelectorIndex = 1;

    /// <summary>Entry i - 1 is 1 when character i is owned; this pattern until the first owned list arrives.</summary>
    public int[] m_ArrayMyCharacterInfos = [1, 1, 0, 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 0, 1, 0, 0, 1, 1, 0, 1];

    /// <summary>The lobby controller (set in the scene).</summary>
    public TitleScene? m_scriptTitleScene;

    /// <summary>The character index at a root position: 1 at exactly 0, else the truncated x halved, plus one.</summary>
    public static int IndexAt(float x) => x == 0f ? 1 : (int)x / 2 + 1;

    /// <summary>
    /// Rebuilds the ownership table from the items and places the carousel: after a login
    /// (<paramref name="iBuyItem"/> -1) on the remembered character, after a box on the character it
    /// granted, with the new-character effect. Item ids outside 1 to 21 name no character and are skipped.
    /// </summary>
    public void SetMyCharacterInfos(IReadOnlyList<Item> lstItems, int iBuyItem)
    {
        Array.Clear(m_ArrayMyCharacterInfos);
        int last = 1;
        foreach (var item in lstItems)
        {
            if (!IsCharacter(item.ItemID))
            {
                Log.Warning($"Item {item.ItemDBID} names character {item.ItemID}, which does not exist; it stays off the carousel");
                continue;
            }
            m_ArrayMyCharacterInfos[item.ItemID - 1] = 1;
            last = item.ItemID;
        }
        bool bought = iBuyItem != -1 && IsCharacter(iBuyItem);
        InitCharacterPos(bought ? iBuyItem : last, bought);
        if (bought) m_scriptTitleScene?.m_eFXNewCharacterEffect?.SetActive(true);
    }

    /// <summary>
    /// Chooses the starting character: the given one after a box or while nothing is remembered
    /// (and it is remembered from now on), the remembered one otherwise; the root moves there at once.
    /// </summary>
    public void InitCharacterPos(int iMyCharacterIdx, bool bBuyItem)
    {
        var settings = Services.Settings;
        int used;
        if (bBuyItem || !settings.HasKey(SelectedCacheKey) || settings.GetInt(SelectedCacheKey) == -1)
        {
            used = iMyCharacterIdx;
            Remember(used);
        }
        else
        {
            // A remembered value that names no character (a hand-edited settings file) falls back
            // to the given one rather than sliding the carousel off its end; one the player does
            // not own (looked at last, never played) gives way to it as well, so that Play plays.
            used = settings.GetInt(SelectedCacheKey);
            if (!IsCharacter(used))
            {
                Log.Warning($"The remembered character {used} does not exist; showing {iMyCharacterIdx}");
                used = iMyCharacterIdx;
                Remember(used);
            }
            else if (m_ArrayMyCharacterInfos[used - 1] != 1 && IsCharacter(iMyCharacterIdx) && m_ArrayMyCharacterInfos[iMyCharacterIdx - 1] == 1)
            {
                used = iMyCharacterIdx;
                Remember(used);
            }
        }
        m_fStartPos = (used - 1) * Spacing;
        m_CurrentSelectorIndex = used;
        MoveRoot();
    }

    /// <summary>True when the selected character is owned.</summary>
    public bool IsHaveCharacter() =>
        IsCharacter(m_CurrentSelectorIndex) && m_ArrayMyCharacterInfos[m_CurrentSelectorIndex - 1] == 1;

    /// <summary>One character to the left (not past the first); locked while a popup or the new-character effect shows.</summary>
    public void Btn_Prev() => Scroll(-Spacing);

    /// <summary>One character to the right (not past the last); locked while a popup or the new-character effect shows.</summary>
    public void Btn_Next() => Scroll(Spacing);

    protected override void OnStart()
    {
        if (m_goCharactorRoot is null) return;
        m_fStartPos = m_goCharactorRoot.Transform.LocalPosition.X;
        m_CurrentSelectorIndex = IndexAt(m_fStartPos);
        ShowEnds();
    }

    private void Scroll(float step)
    {
        if (m_scriptTitleScene is { } lobby && (lobby.checkActivePopup() || lobby.m_eFXNewCharacterEffect is { ActiveSelf: true })) return;
        m_fStartPos = Math.Clamp(m_fStartPos + step, 0f, LastPos);
        m_CurrentSelectorIndex = IndexAt(m_fStartPos);
        MoveRoot();
        Remember(m_CurrentSelectorIndex);
    }

    /// <summary>The arrows that call <see cref="Btn_Prev"/> and <see cref="Btn_Next"/> (scene data); each is dimmed where it can go no further.</summary>
    public Button? m_btnPrev;
    public Button? m_btnNext;

    private void ShowEnds()
    {
        SetArrow(m_btnPrev, m_CurrentSelectorIndex > 1);
        SetArrow(m_btnNext, m_CurrentSelectorIndex < CharacterCount);
    }

    private static void SetArrow(Button? arrow, bool open)
    {
        if (arrow is null) return;
        arrow.Interactable = open;
        if (arrow.GameObject.Find("Label")?.GetComponent<Label>() is { } label) label.Color = label.Color.WithAlpha(open ? (byte)255 : (byte)70);
    }

    private void MoveRoot()
    {
        ShowEnds();
        if (m_goCharactorRoot is null) return;
        var position = m_goCharactorRoot.Transform.LocalPosition;
        m_goCharactorRoot.Transform.LocalPosition = position with { X = m_fStartPos };
    }

    // The settings store writes each change through to its file.
    private void Remember(int index) => Services.Settings.SetInt(SelectedCacheKey, index);

    private static bool IsCharacter(int index) => index is >= 1 and <= CharacterCount;
}
