using System.Numerics;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Scenes;

/// <summary>
/// The look of the character carousel: the selected character stands large on its pedestal and
/// turns slowly, the others face the viewer and shrink with their distance from it; a pedestal is
/// gold for an owned character, slate for one not owned yet; the caption names the selection.
/// </summary>
public sealed class CarouselView : Component
{
    /// <summary>How much larger the selected character stands than the others.</summary>
    public const float FocusScale = 1.6f;

    /// <summary>Characters shown on each side of the selected one.</summary>
    public const int VisibleEachSide = 2;

    private const float TurnDegreesPerSecond = 40f;

    /// <summary>The carousel it shows (set in the scene).</summary>
    public CharacterSelector? m_Selector;

    /// <summary>Slot i - 1 holds character i: its pedestal and figure (set in the scene).</summary>
    public GameObject[] m_Slots = [];

    /// <summary>The figure of each slot, turned by this view (set in the scene).</summary>
    public GameObject[] m_Figures = [];

    /// <summary>The pedestal top of each slot, painted by ownership (set in the scene).</summary>
    public MeshRenderer[] m_PedestalTops = [];

    public Material? m_OwnedMaterial;
    public Material? m_LockedMaterial;

    /// <summary>Name and ownership of the selected character (set in the scene).</summary>
    public Label? m_lblName;
    public Label? m_lblState;

    private int _shownIndex = -1;
    private bool _shownOwned;

    /// <summary>The scale of a slot that stands <paramref name="distance"/> characters from the selected one.</summary>
    public static float SlotScale(float distance) => 1f + (FocusScale - 1f) * Math.Clamp(1f - Math.Abs(distance), 0f, 1f);

    protected override void OnUpdate()
    {
        if (m_Selector?.m_goCharactorRoot is not { } root) return;
        float rootX = root.Transform.LocalPosition.X;
        var owned = m_Selector.m_ArrayMyCharacterInfos;
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var turning = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + (float)Time.Time * TurnDegreesPerSecond * MathF.PI / 180f);
        for (int i = 0; i < m_Slots.Length; i++)
        {
            float distance = (m_Slots[i].Transform.LocalPosition.X + rootX) / CharacterSelector.Spacing;
            // Only the selected character and two each side are on the stage; the rest would show
            // at the screen's edges and behind the player card.
            bool onStage = Math.Abs(distance) <= VisibleEachSide;
            if (m_Slots[i].ActiveSelf != onStage) m_Slots[i].SetActive(onStage);
            if (!onStage) continue;
            m_Slots[i].Transform.LocalScale = new Vector3(SlotScale(distance));
            if (i < m_Figures.Length) m_Figures[i].Transform.LocalRotation = Math.Abs(distance) < 0.5f ? turning : facing;
            if (i < m_PedestalTops.Length && i < owned.Length) m_PedestalTops[i].Material = owned[i] == 1 ? m_OwnedMaterial : m_LockedMaterial;
        }

        int index = m_Selector.m_CurrentSelectorIndex;
        bool isOwned = m_Selector.IsHaveCharacter();
        if (index == _shownIndex && isOwned == _shownOwned) return;
        _shownIndex = index;
        _shownOwned = isOwned;
        if (m_lblName is not null) LocaleText.SetKey(m_lblName, CharacterNames.KeyOf(index));
        if (m_lblState is not null)
        {
            LocaleText.SetKey(m_lblState, isOwned ? "lobby.character.owned" : "lobby.character.locked");
            m_lblState.Color = isOwned ? new Color(132, 226, 160) : new Color(255, 196, 120);
        }
    }
}
