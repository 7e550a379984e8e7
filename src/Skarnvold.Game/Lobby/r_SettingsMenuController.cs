using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Services;

namespace Skarnvold.Game.Lobby;

/// <summary>The name of one quality level as the settings list shows it.</summary>
public sealed class GraphicsQualities
{
    public string m_QualityName = "";
}

/// <summary>
/// The settings panel: quality level, look sensitivity, master volume, shadows and fog. Every
/// choice is applied at once and kept in the profile; the stored choices are applied again each
/// time a panel starts. One per scene: a newer panel replaces the older one. Each choice is also
/// written under the in-match options panel's key, so a match starts with what the menu shows.
/// </summary>
public sealed class r_SettingsMenuController : Component
{
    private static readonly WorldLocal<r_SettingsMenuController?> Instance = new();
    public static r_SettingsMenuController? instance { get => Instance.Value; set => Instance.Value = value; }

    public int m_DefaultQuality = 3;
    public float m_DefaultVolume = 1f;
    public float m_DefaultSens = 5f;
    public bool m_DefaultShadows = true;
    public bool m_DefaultFog;
    public List<GraphicsQualities> m_GraphicQualities = new();
    public Dropdown? m_QualityDropdown;
    public Slider? m_VolumeSlider, m_SensivitySlider;
    public Toggle? m_Shadows, m_Fog;
    public GameObject? m_Parent;

    protected override void Awake()
    {
        var older = instance;
        if (older is not null && older != this && older) Destroy(older.GameObject);
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        LoadQuality();
        LoadSens();
        LoadAudio();
        LoadShadows();
        LoadFog();
        m_QualityDropdown?.OnValueChanged.AddListener(SetQuality);
        m_SensivitySlider?.OnValueChanged.AddListener(SetSens);
        m_VolumeSlider?.OnValueChanged.AddListener(SetAudio);
        m_Shadows?.OnValueChanged.AddListener(SetShadows);
        m_Fog?.OnValueChanged.AddListener(SetFog);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Tab)) ShowPauseParent(false);
    }

    public void ShowPauseParent(bool show)
    {
        if (m_Parent) m_Parent!.SetActive(show);
    }

    public void LoadQuality()
    {
        int q = m_PrefsHandler.HasKey(ProfileKeys.Quality) ? m_PrefsHandler.GetInt(ProfileKeys.Quality, m_PrefsHandler.NoDefault) : m_DefaultQuality;
        GraphicsOptions.ApplyQuality(World, FindQuality(q));
        m_QualityDropdown?.SetValueWithoutNotify(FindQuality(q));
        SetQuality(q);
        Log.Info("Loaded Quality = " + q);
    }

    public void LoadSens()
    {
        float s = m_PrefsHandler.HasKey(ProfileKeys.Sens) ? m_PrefsHandler.GetFloat(ProfileKeys.Sens, m_PrefsHandler.NoDefault) : m_DefaultSens;
        RoomMultiplayerMenu.sens = s;
        m_SensivitySlider?.SetValueWithoutNotify(s);
        SetSens(s);
    }

    public void LoadAudio()
    {
        float v = m_PrefsHandler.HasKey(ProfileKeys.Volume) ? m_PrefsHandler.GetFloat(ProfileKeys.Volume, m_PrefsHandler.NoDefault) : m_DefaultVolume;
        GraphicsOptions.ApplyVolume(World, v);
        m_VolumeSlider?.SetValueWithoutNotify(v);
        SetAudio(v);
    }

    public void LoadShadows()
    {
        bool on = m_PrefsHandler.HasKey(ProfileKeys.Shadows) ? m_PrefsHandler.GetString(ProfileKeys.Shadows, null) == "on" : m_DefaultShadows;
        m_Shadows?.SetIsOnWithoutNotify(false);
        if (on) m_Shadows?.SetIsOnWithoutNotify(true);
        SetShadows(m_Shadows?.IsOn ?? on);
    }

    public void LoadFog()
    {
        bool on = m_PrefsHandler.HasKey(ProfileKeys.Fog) ? m_PrefsHandler.GetString(ProfileKeys.Fog, null) == "on" : m_DefaultFog;
        m_Fog?.SetIsOnWithoutNotify(false);
        if (on) m_Fog?.SetIsOnWithoutNotify(true);
        SetFog(m_Fog?.IsOn ?? on);
    }

    /// <summary>A stored level outside the engine's levels falls back to the default.</summary>
    public int FindQuality(int q) => q >= 0 && q < GraphicsOptions.LevelCount ? q : m_DefaultQuality;

    /// <summary>Applies the level found for <paramref name="q"/> and stores <paramref name="q"/> as chosen.</summary>
    public void SetQuality(int q)
    {
        GraphicsOptions.ApplyQuality(World, FindQuality(q));
        m_PrefsHandler.SetInt(ProfileKeys.Quality, q);
        World.Store.SetInt(ProfileKeys.QualitySettingsS, FindQuality(q));
        Log.Info("Set Quality : " + q);
    }

    public void SetSens(float v)
    {
        RoomMultiplayerMenu.sens = v;
        m_PrefsHandler.SetFloat(ProfileKeys.Sens, v);
        World.Store.SetFloat(ProfileKeys.SensX, v);
    }

    public void SetAudio(float v)
    {
        GraphicsOptions.ApplyVolume(World, v);
        m_PrefsHandler.SetFloat(ProfileKeys.Volume, v);
        World.Store.SetFloat(ProfileKeys.VolumenMaster, v);
    }

    public void SetShadows(bool on)
    {
        GraphicsOptions.ApplyShadows(World, on);
        m_PrefsHandler.SetString(ProfileKeys.Shadows, on ? "on" : "off");
        World.Store.SetString(ProfileKeys.ShadowsS, on ? "Trye" : "Frye");
    }

    public void SetFog(bool on)
    {
        GraphicsOptions.ApplyFog(World, on);
        m_PrefsHandler.SetString(ProfileKeys.Fog, on ? "on" : "off");
        World.Store.SetString(ProfileKeys.Fogs, on ? "FogTrue" : "FogFalse");
    }
}
