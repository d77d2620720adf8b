using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.UI;

/// <summary>
/// The player's choice of language: one button per shipped language, labelled with the language's
/// own name. A tap loads that language at once (every open label follows through
/// <see cref="LocalizationManager.languageChanged"/>) and keeps it for the next start; the button of
/// the language in use is marked.
/// </summary>
public sealed class LanguageChoice : Component
{
    /// <summary>One button per entry of <see cref="SupportedLanguage.All"/>, in that order (set in the scene).</summary>
    public List<Button> m_Buttons = new();

    /// <summary>The colours of the marked button and of the others, and of the others under the pointer (set in the scene).</summary>
    public Color m_SelectedColor = Color.White;
    public Color m_NormalColor = Color.White;
    public Color m_HoverColor = Color.White;

    private LocalizationManager? _manager;

    /// <summary>Loads the language and keeps it; a language whose table cannot be loaded leaves the current one, with a log line.</summary>
    public void BTN_ChooseLanguage(string code)
    {
        var manager = LocalizationManager.Of(Scene);
        if (manager is null || string.Equals(manager.currentLanguage, code, StringComparison.Ordinal)) return;
        try
        {
            manager.ChooseLanguage(code);
        }
        catch (LocalizationException failure)
        {
            Log.Warning(failure.Message + " The language stays " + manager.currentLanguage + ".");
        }
        MarkCurrent();
    }

    protected override void OnStart()
    {
        _manager = LocalizationManager.Of(Scene);
        if (_manager is not null) _manager.languageChanged += MarkCurrent;
        MarkCurrent();
    }

    protected override void OnEnabled() => MarkCurrent();

    protected override void OnDestroyed()
    {
        if (_manager is not null) _manager.languageChanged -= MarkCurrent;
        _manager = null;
    }

    private void MarkCurrent()
    {
        var current = LocalizationManager.Of(Scene)?.currentLanguage;
        for (int i = 0; i < m_Buttons.Count && i < SupportedLanguage.All.Count; i++)
        {
            bool selected = string.Equals(SupportedLanguage.All[i].Code, current, StringComparison.Ordinal);
            m_Buttons[i].Color = selected ? m_SelectedColor : m_NormalColor;
            // The marked button keeps its mark under the pointer too.
            m_Buttons[i].HoverColor = selected ? m_SelectedColor : m_HoverColor;
        }
    }
}
