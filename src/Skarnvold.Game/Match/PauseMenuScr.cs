using System.Collections;
using Skarnvold.Engine;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Services;

namespace Skarnvold.Game.Match;

/// <summary>
/// The options panel of the in-match menu: look sensitivity, master volume, quality level,
/// shadows and fog, kept in the device store under the panel's own keys (no profile prefix).
/// The sensitivity slider also sets the match's live look sensitivity. Each change is also written
/// under the settings menu's profile key, and that menu writes these keys, so the two panels agree.
/// </summary>
public sealed class PauseMenuScr : Component
{
    public const float SensitivityMax = 10f;
    public const float ExitDelay = 7f;

    public GameObject? PanelOptions;
    public Slider? audioslider, mousesenseslider;
    public Dropdown? dropdownquality;
    public AudioSource? audioforplayclip;
    public Toggle? shadowstoggle, fogtoggle;
    public Button? optionsButton, closeButton, exitButton;

    private bool _exiting;

    protected override void Start()
    {
        var store = World.Store;
        float sens = store.HasKey(ProfileKeys.SensX) ? store.GetFloat(ProfileKeys.SensX) : ProfileKeys.SensXDefault;
        float volume = store.HasKey(ProfileKeys.VolumenMaster) ? store.GetFloat(ProfileKeys.VolumenMaster) : ProfileKeys.VolumenMasterDefault;
        int quality = store.HasKey(ProfileKeys.QualitySettingsS) ? store.GetInt(ProfileKeys.QualitySettingsS) : ProfileKeys.QualitySettingsSDefault;
        bool shadows = (store.HasKey(ProfileKeys.ShadowsS) ? store.GetString(ProfileKeys.ShadowsS) : ProfileKeys.ShadowsSDefault) == "Trye";
        bool fog = (store.HasKey(ProfileKeys.Fogs) ? store.GetString(ProfileKeys.Fogs) : ProfileKeys.FogsDefault) == "FogTrue";

        mousesenseslider?.SetValueWithoutNotify(sens);
        SetSensitivity(sens);
        dropdownquality?.SetValueWithoutNotify(quality);
        GraphicsOptions.ApplyQuality(World, quality);
        audioslider?.SetValueWithoutNotify(volume);
        GraphicsOptions.ApplyVolume(World, volume);
        shadowstoggle?.SetIsOnWithoutNotify(shadows);
        GraphicsOptions.ApplyShadows(World, shadows);
        fogtoggle?.SetIsOnWithoutNotify(fog);
        GraphicsOptions.ApplyFog(World, fog);
        if (PanelOptions) PanelOptions!.SetActive(true);

        mousesenseslider?.OnValueChanged.AddListener(SetSensitivity);
        audioslider?.OnValueChanged.AddListener(SetVolume);
        dropdownquality?.OnValueChanged.AddListener(SetQuality);
        shadowstoggle?.OnValueChanged.AddListener(SetShadows);
        fogtoggle?.OnValueChanged.AddListener(SetFog);
        optionsButton?.OnClicked.AddListener(() => ShowOptions(true));
        closeButton?.OnClicked.AddListener(() => ShowOptions(false));
        exitButton?.OnClicked.AddListener(Exit);
        // Shown by the options button only.
        ShowOptions(false);
    }

    public bool OptionsOpen => PanelOptions && PanelOptions!.ActiveInHierarchy;

    public void ShowOptions(bool on)
    {
        if (PanelOptions) PanelOptions!.SetActive(on);
    }

    /// <summary>Stored under "SensX" and, so the slider does what it shows, the live look sensitivity.</summary>
    public void SetSensitivity(float value)
    {
        World.Store.SetFloat(ProfileKeys.SensX, value);
        m_PrefsHandler.SetFloat(ProfileKeys.Sens, value);
        RoomMultiplayerMenu.sens = value;
    }

    public void SetQuality(int index)
    {
        GraphicsOptions.ApplyQuality(World, index);
        World.Store.SetInt(ProfileKeys.QualitySettingsS, index);
        m_PrefsHandler.SetInt(ProfileKeys.Quality, index);
    }

    public void SetVolume(float value)
    {
        GraphicsOptions.ApplyVolume(World, value);
        World.Store.SetFloat(ProfileKeys.VolumenMaster, value);
        m_PrefsHandler.SetFloat(ProfileKeys.Volume, value);
    }

    public void SetShadows(bool on)
    {
        GraphicsOptions.ApplyShadows(World, on);
        World.Store.SetString(ProfileKeys.ShadowsS, on ? "Trye" : "Frye");
        m_PrefsHandler.SetString(ProfileKeys.Shadows, on ? "on" : "off");
    }

    public void SetFog(bool on)
    {
        GraphicsOptions.ApplyFog(World, on);
        World.Store.SetString(ProfileKeys.Fogs, on ? "FogTrue" : "FogFalse");
        m_PrefsHandler.SetString(ProfileKeys.Fog, on ? "on" : "off");
    }

    /// <summary>Counts the exit, then leaves the room after the delay; the match manager loads the menu.</summary>
    public void Exit()
    {
        if (_exiting) return;
        _exiting = true;
        Time.TimeScale = 1f;
        StartCoroutine(ExitRoutine());
    }

    private IEnumerator ExitRoutine()
    {
        var store = World.Store;
        store.SetInt(ProfileKeys.ScaredExit, store.HasKey(ProfileKeys.ScaredExit) ? store.GetInt(ProfileKeys.ScaredExit) + 1 : 1);
        yield return new WaitForSeconds(ExitDelay);
        if (RoomMultiplayerMenu.instance is { } m) m.LeaveRoom();
        else World.Scenes.LoadScene(RoomMultiplayerMenu.OnlineMenuScene);
    }
}
