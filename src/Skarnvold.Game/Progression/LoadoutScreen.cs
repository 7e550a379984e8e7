using Skarnvold.Engine;

namespace Skarnvold.Game.Progression;

/// <summary>
/// The loadout screen of the menu: its gun buttons, and the pop-up that tells the player which
/// rank a locked gun needs.
/// </summary>
public sealed class LoadoutScreen : Component
{
    private static readonly WorldLocal<LoadoutScreen?> Instance = new();

    public static LoadoutScreen? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    /// <summary>The locked-gun pop-up (hidden until a locked gun is clicked).</summary>
    public GameObject? popupRank;

    /// <summary>The pop-up's message.</summary>
    public Text? lockedByRank;

    protected override void Awake() => Instance.Set(World, this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance.Get(World), this)) Instance.Set(World, null);
    }

    /// <summary>The pop-up's text for a gun that needs <paramref name="rank"/>.</summary>
    public static string LockedText(int rank) => "You need rank " + rank + " , You can use shop to level up!";

    public void ShowLockedPopup(int rankRequired)
    {
        if (lockedByRank is not null) lockedByRank.Value = LockedText(rankRequired);
        popupRank?.SetActive(true);
    }

    /// <summary>The pop-up's close button.</summary>
    public void ClosePopup() => popupRank?.SetActive(false);
}
