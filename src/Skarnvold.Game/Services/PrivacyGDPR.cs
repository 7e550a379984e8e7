using Skarnvold.Engine;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Services;

/// <summary>
/// The privacy-agreement screen of the first start: once the player agreed (profile "Agree" = 1)
/// it opens <see cref="Scene"/> at once on every later start; until then it shows the game's name
/// and waits for the player.
/// </summary>
public sealed class PrivacyGDPR : Component
{
    /// <summary>The line written while the screen waits for the player.</summary>
    public const string WaitingLine = "Privacy terms not agreed yet: waiting on the agreement screen";

    public Text? GameName;
    /// <summary>The privacy-policy page; empty takes the setting.</summary>
    public string URL = "";
    /// <summary>The scene opened after the agreement; empty opens nothing.</summary>
    public string Scene = "";
    /// <summary>The screen shown while waiting; hidden when the agreement is already stored.</summary>
    public GameObject? screen;

    public static bool Agreed(World world)
    {
        using (world.Enter()) return m_PrefsHandler.GetInt(ProfileKeys.Agree, m_PrefsHandler.NoDefault) == 1;
    }

    protected override void Start()
    {
        if (Agreed(World))
        {
            screen?.SetActive(false);
            Open();
            return;
        }
        if (GameName is not null) GameName.Value = Application.productName;
        screen?.SetActive(true);
        Log.Info(WaitingLine);
    }

    public void CheckPrivacy() => LinkOpener.Open(URL.Length > 0 ? URL : ServiceLinks.PrivacyPolicy(World));

    public void Agree()
    {
        m_PrefsHandler.SetInt(ProfileKeys.Agree, 1);
        screen?.SetActive(false);
        Open();
    }

    private void Open()
    {
        if (Scene.Length == 0 || World.Scenes.IsLoadPending) return;
        if (!World.Scenes.Has(Scene))
        {
            Log.Warning($"privacy screen: scene \"{Scene}\" is not registered; staying here");
            return;
        }
        World.Scenes.LoadScene(Scene);
    }
}
