using Skarnvold.Engine;

namespace Skarnvold.Game.Services;

/// <summary>
/// The advertising consent prompt, on the panel it hides: it stays shown only while "UserConsent"
/// is 0 (missing counts as 0). Both answers store the same value and neither sets the service's
/// consent: the privacy panel is where that is decided.
/// </summary>
public sealed class UserConsents : Component
{
    public const string Key = "UserConsent";

    /// <summary>The privacy-policy page; empty takes the setting.</summary>
    public string policy = "";

    protected override void OnEnable()
    {
        if (World.Store.GetInt(Key, 0) != 0) GameObject.SetActive(false);
    }

    public void PrivacyPolicy() => LinkOpener.Open(policy.Length > 0 ? policy : ServiceLinks.PrivacyPolicy(World));

    public void OkPersonalized() => Answer();

    public void OkRandom() => Answer();

    private void Answer()
    {
        GameObject.SetActive(false);
        World.Store.SetInt(Key, 1);
    }
}

/// <summary>
/// The privacy panel offered on the first start only. Its two flags are 1 after the first start;
/// an answer sets its flag to 0, and from the next start on the panel is hidden and the service is
/// initialised with that decision (a refusal wins when both were given, since it is applied last).
/// </summary>
public sealed class m_Privacy : Component
{
    public const string TrueKey = "buttonStateTrue";
    public const string FalseKey = "buttonStateFalse";

    public GameObject? privacyPannel;

    protected override void Awake()
    {
        var ads = GameAds.For(World);
        // Other menu parts initialise the service in their own start; a decision already made
        // is applied first so that it is in force when they do.
        ApplyStoredDecision(World.Store, ads);
        if (ads.UserConsentWasSet()) ads.Initialize();
    }

    /// <summary>Sets the service's consent from the answers stored on earlier runs (a refusal last, so it wins).</summary>
    internal static void ApplyStoredDecision(KeyValueStore store, Ads.AdService ads)
    {
        if (store.HasKey(TrueKey) && store.GetInt(TrueKey) == 0) ads.SetUserConsent(true);
        if (store.HasKey(FalseKey) && store.GetInt(FalseKey) == 0) ads.SetUserConsent(false);
    }

    protected override void Start()
    {
        var ads = GameAds.For(World);
        var store = World.Store;
        if (store.HasKey(TrueKey))
        {
            if (store.GetInt(TrueKey) == 0) ads.SetUserConsent(true);
            ads.Initialize();
            privacyPannel?.SetActive(false);
        }
        else store.SetInt(TrueKey, 1);

        if (!store.HasKey(FalseKey))
        {
            store.SetInt(FalseKey, 1);
            return;
        }
        if (store.GetInt(FalseKey) == 0) ads.SetUserConsent(false);
        ads.Initialize();
        privacyPannel?.SetActive(false);
    }

    public void consetnsTrue()
    {
        privacyPannel?.SetActive(false);
        World.Store.SetInt(TrueKey, 0);
    }

    public void consetnsFalse()
    {
        privacyPannel?.SetActive(false);
        World.Store.SetInt(FalseKey, 0);
    }

    public void PrivacyPolicy() => LinkOpener.Open(ServiceLinks.PrivacyPolicy(World));
}

/// <summary>
/// The invitation to rate the game. At start: a first start stores "rateTrue" = 1 and shows the
/// panel; 0 (never ask) hides it; 1 leaves it as the scene shows it.
/// </summary>
public sealed class m_Rating : Component
{
    public const string Key = "rateTrue";

    /// <summary>The store page; empty takes the setting.</summary>
    public string gameLink = "";
    public GameObject? ratingPannel;
    /// <summary>Prompts that come first: the invitation waits until none of them is shown, so one card asks at a time.</summary>
    public List<GameObject> showAfter = new();

    private bool _pending;

    protected override void Start()
    {
        var store = World.Store;
        if (!store.HasKey(Key))
        {
            store.SetInt(Key, 1);
            _pending = true;
            ShowWhenFree();
        }
        else if (store.GetInt(Key) == 0) ratingPannel?.SetActive(false);
    }

    protected override void Update()
    {
        if (_pending) ShowWhenFree();
    }

    private void ShowWhenFree()
    {
        foreach (var first in showAfter)
            if (first && first.ActiveInHierarchy) return;
        _pending = false;
        ratingPannel?.SetActive(true);
    }

    public void OkRateNow()
    {
        ratingPannel?.SetActive(false);
        LinkOpener.Open(gameLink.Length > 0 ? gameLink : ServiceLinks.StorePage(World));
        World.Store.SetInt(Key, 1);
    }

    public void OkNeverAsk()
    {
        ratingPannel?.SetActive(false);
        World.Store.SetInt(Key, 0);
    }

    public void OkAskLater() => ratingPannel?.SetActive(false);
}

/// <summary>The other rating prompt, on the panel it hides: shown only while "UserRating" is 0.</summary>
public sealed class RatingAndroid : Component
{
    public const string Key = "UserRating";

    public string gameLink = "";

    protected override void OnEnable()
    {
        if (World.Store.GetInt(Key, 0) != 0) GameObject.SetActive(false);
    }

    public void OkRateNow()
    {
        GameObject.SetActive(false);
        LinkOpener.Open(gameLink.Length > 0 ? gameLink : ServiceLinks.StorePage(World));
        World.Store.SetInt(Key, 1);
    }

    public void OkAskLater() => GameObject.SetActive(false);

    public void OkNeverAsk()
    {
        GameObject.SetActive(false);
        World.Store.SetInt(Key, 1);
    }
}
