using Skarnvold.Engine;
using Skarnvold.Game.Match;

namespace Skarnvold.Game.Lobby;

/// <summary>The creation form's mode chooser: a button showing the mode and a list of one item per mode.</summary>
public sealed class r_DropdownController : Component
{
    private static readonly WorldLocal<r_DropdownController?> Instance = new();

    public static r_DropdownController? instance
    {
        get => Instance.Value;
        private set => Instance.Value = value;
    }

    public Text? m_DropButtonText;
    public Button? m_DropButton;
    /// <summary>The item list, shown while choosing.</summary>
    public GameObject? m_Content;
    public ModeOptions DefaultMode = ModeOptions.Wave_Survival;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        m_DropButton?.OnClicked.AddListener(Toggle);
        Choose(DefaultMode, hide: false);
    }

    public void Toggle()
    {
        if (m_Content is not null && m_Content) m_Content.SetActive(!m_Content.ActiveSelf);
    }

    /// <summary>Sets the form's mode and the button text, applies the mode's defaults and closes the list.</summary>
    public void Choose(ModeOptions option, bool hide = true)
    {
        string mode = GameModes.NameOf(option);
        if (m_DropButtonText is not null) m_DropButtonText.Value = mode;
        if (r_MenuUIController.instance is { } ui)
        {
            ui.m_GameMode = mode;
            ui.UpdateGameMode();
        }
        if (hide && m_Content is not null && m_Content) m_Content.SetActive(false);
    }
}
