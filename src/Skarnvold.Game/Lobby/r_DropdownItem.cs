/*
 * Labels the entry with its mode's name at start, and a press hands that mode to the chooser
 * registered at that moment, if any.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Match;

namespace Skarnvold.Game.Lobby;

/// <summary>One mode of the mode chooser's list.</summary>
public sealed class r_DropdownItem : Component
{
    public Text? m_Text;
    public Button? m_Button;
    public ModeOptions m_Option;

    protected override void Start()
    {
        if (m_Text is not null) m_Text.Value = GameModes.NameOf(m_Option);
        m_Button?.OnClicked.AddListener(() => r_DropdownController.instance?.Choose(m_Option));
    }
}
