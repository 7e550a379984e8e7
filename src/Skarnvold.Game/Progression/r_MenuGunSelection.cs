using Skarnvold.Engine;

namespace Skarnvold.Game.Progression;

/// <summary>
/// One gun button of the loadout screen. Its first child is the rank label, the second the lock,
/// the third the tick shown while the gun is in the loadout. Clicking adds or removes the gun,
/// except that a locked gun shows the rank pop-up and the default gun always stays.
/// </summary>
public sealed class r_MenuGunSelection : Component
{
    public SelectionalWeapons m_GunCode;
    public int m_LevelRequired = 1;
    public Button? m_ActionButton;
    public GameObject? m_SelectedImage;
    public GameObject? m_LockIcon;
    public Text? m_RankRequiredText;
    public int m_LastLevel;

    /// <summary>The rank the locks are judged by: the menu's current rank.</summary>
    private static int MyLevel => RankRule.Current.MyLevel;

    private string Key => ProfileKeys.WeaponSelected(GetRealCode());

    protected override void Awake()
    {
        m_ActionButton ??= GetComponent<Button>();
        var t = Transform;
        if (t.ChildCount < 3)
        {
            Log.Error($"gun button '{GameObject.Name}' needs its rank label, lock and tick as its first three children");
            return;
        }
        m_RankRequiredText ??= t.GetChild(0).GameObject.GetComponent<Text>();
        m_LockIcon ??= t.GetChild(1).GameObject;
        m_SelectedImage ??= t.GetChild(2).GameObject;
    }

    protected override void Start()
    {
        m_ActionButton?.OnClicked.AddListener(HandleAction);
        m_LastLevel = MyLevel;
        if (IsSelected()) AddGun();
        else RemoveGun();
    }

    protected override void Update()
    {
        int level = MyLevel;
        if (m_LastLevel == level) return;
        m_LastLevel = level;
        UpdateUI(false);
    }

    public string GetRealCode() => LoadoutCodes.Code(m_GunCode);

    /// <summary>Stored as selected; an absent key is not.</summary>
    public bool IsSelected() => m_PrefsHandler.GetInt(Key, m_PrefsHandler.NoDefault) == 1;

    public void SaveSelected(int value) => m_PrefsHandler.SetInt(Key, value);

    public void HandleAction()
    {
        if (IsLockedByRank())
        {
            Log.Info("Locked By Rank");
            var screen = LoadoutScreen.instance;
            if (screen is not null && screen) screen.ShowLockedPopup(m_LevelRequired);
            return;
        }
        if (GetRealCode() == LoadoutCodes.DefaultGun)
        {
            Log.Info("Is Default Gun");
            return;
        }
        var holder = r_PlayerWeaponHelper.instance;
        if (holder is not null && holder && holder.ContainsGun(GetRealCode())) RemoveGun();
        else AddGun();
    }

    private void AddGun()
    {
        m_SelectedImage?.SetActive(true);
        SaveSelected(1);
        Holder()?.ApplySelfSelectedGuns(GetRealCode(), false);
        Log.Info("Add gun");
        UpdateUI(false);
    }

    private void RemoveGun()
    {
        m_SelectedImage?.SetActive(false);
        SaveSelected(0);
        Holder()?.ApplySelfSelectedGuns(GetRealCode(), true);
        Log.Info("Remove Gun");
        UpdateUI(true);
    }

    private static r_PlayerWeaponHelper? Holder()
    {
        var h = r_PlayerWeaponHelper.instance;
        return h is not null && h ? h : null;
    }

    /// <summary>Shows or hides the lock and the rank label for the current rank; true while locked.</summary>
    public bool IsLockedByRank()
    {
        if (MyLevel >= m_LevelRequired)
        {
            m_LockIcon?.SetActive(false);
            m_RankRequiredText?.GameObject.SetActive(false);
            return false;
        }
        m_LockIcon?.SetActive(true);
        if (m_RankRequiredText is not null)
        {
            m_RankRequiredText.GameObject.SetActive(true);
            m_RankRequiredText.Value = "Rank " + m_LevelRequired;
        }
        return true;
    }

    /// <summary>
    /// The tick: shown for an unlocked gun that is selected or the default; hidden for a locked gun,
    /// or after a removal; otherwise left as it is.
    /// </summary>
    public void UpdateUI(bool removed)
    {
        bool locked = IsLockedByRank();
        bool selectedOrDefault = IsSelected() || GetRealCode() == LoadoutCodes.DefaultGun;
        if (!locked && selectedOrDefault) m_SelectedImage?.SetActive(true);
        else if (locked || removed) m_SelectedImage?.SetActive(false);
    }
}
