using Skarnvold.Engine;

namespace Skarnvold.Game.Progression;

/// <summary>
/// The loadout holder: the guns the player carries into a match, as codes in the order they were
/// added. One lives from the first menu on and survives scene loads; a newer one replaces it and
/// rebuilds its list from the profile.
/// </summary>
public sealed class r_PlayerWeaponHelper : Component
{
    private static readonly WorldLocal<r_PlayerWeaponHelper?> Instance = new();

    public static r_PlayerWeaponHelper? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public readonly List<string> m_PlayerSelectedGuns = new();

    /// <summary>The current world's holder; made when a match starts without a menu having made one.</summary>
    public static r_PlayerWeaponHelper Ensure()
    {
        var world = World.RequireCurrent();
        var h = Instance.Get(world);
        if (h is not null && h) return h;
        var go = new GameObject(world, "PlayerWeaponHelper");
        return go.AddComponent<r_PlayerWeaponHelper>();
    }

    protected override void Awake()
    {
        var older = Instance.Get(World);
        if (older is not null && older && !ReferenceEquals(older, this)) Destroy(older.GameObject);
        Instance.Set(World, this);
        DontDestroyOnLoad(GameObject);
        if (m_PlayerSelectedGuns.Count == 0)
        {
            foreach (var code in LoadoutCodes.FreshProfileGuns)
            {
                // A gun the player removed keeps its key at 0 and is not added back.
                if (m_PlayerSelectedGuns.Contains(code) || m_PrefsHandler.HasKey(ProfileKeys.WeaponSelected(code))) continue;
                m_PlayerSelectedGuns.Add(code);
                m_PrefsHandler.SetInt(ProfileKeys.WeaponSelected(code), 1);
            }
        }
        // Creation, not start: a match that makes a holder on the fly reads it in the same frame.
        foreach (var code in LoadoutCodes.All) CheckGuns(code);
        if (!m_PlayerSelectedGuns.Contains(LoadoutCodes.DefaultGun))
        {
            Log.Info($"default gun {LoadoutCodes.DefaultGun} put back into the loadout");
            ApplySelfSelectedGuns(LoadoutCodes.DefaultGun, false);
        }
    }

    protected override void Start()
    {
        foreach (var code in LoadoutCodes.All) CheckGuns(code);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance.Get(World), this)) Instance.Set(World, null);
    }

    /// <summary>Whether the loadout holds the gun; an empty loadout holds nothing.</summary>
    public bool ContainsGun(string code) => m_PlayerSelectedGuns.Count != 0 && m_PlayerSelectedGuns.Contains(code);

    /// <summary>A gun stored as selected (its key present and not 0) is put in the list.</summary>
    public void CheckGuns(string code)
    {
        if (m_PrefsHandler.HasKey(ProfileKeys.WeaponSelected(code)) && m_PrefsHandler.GetInt(ProfileKeys.WeaponSelected(code), m_PrefsHandler.NoDefault) != 0)
            ApplySelfSelectedGuns(code, false);
    }

    /// <summary>Adds a gun (once) or removes it; the default gun is never removed.</summary>
    public void ApplySelfSelectedGuns(string code, bool remove)
    {
        if (remove)
        {
            if (code == LoadoutCodes.DefaultGun) return;
            m_PlayerSelectedGuns.Remove(code);
            return;
        }
        if (m_PlayerSelectedGuns.Contains(code)) return;
        Log.Info("Wepaon Code " + code);
        m_PlayerSelectedGuns.Add(code);
    }
}
