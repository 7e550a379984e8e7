namespace Skarnvold.Ads;

/// <summary>
/// The advertising and consent service of the desktop build. There is no ad network: interstitials
/// report no fill at once, rewarded videos are the house panel's countdown, the banner is a strip the
/// game draws. Nothing leaves the machine; the only thing kept is the consent answer, in the
/// settings the game hands in. Main thread only, like the rest of the game.
/// </summary>
public sealed class AdService
{
    /// <summary>Settings key of the consent answer (1 accepted, 0 declined; absent: never asked).</summary>
    public const string ConsentKey = "SkarnvoldAds.UserConsent";

    /// <summary>Countdown of a house video when nothing else is set.</summary>
    public const float DefaultHouseVideoSeconds = 10f;

    private readonly IAdSettings _settings;
    private readonly Action<string> _info;
    private readonly Action<string> _error;
    private HouseVideo? _showing;
    private IRewardedVideoPanel? _showingOn;
    private IRewardedVideoPanel? _panel;
    private BannerState? _banner;

    public AdService(IAdSettings settings, Action<string>? info = null, Action<string>? error = null)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _info = info ?? (_ => { });
        _error = error ?? _info;
    }

    /// <summary>When set, the service logs its routine answers too (no fill, banner shown or hidden).</summary>
    public bool debug { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The UI that shows rewarded videos; without one a rewarded video completes as not watched.</summary>
    public IRewardedVideoPanel? RewardedVideoPanel
    {
        get => _panel;
        set
        {
            if (ReferenceEquals(_panel, value)) return;
            _panel = value;
            // A video left on a panel that is no longer the game's would block every later one.
            if (_showing is not null && !ReferenceEquals(_showingOn, value))
            {
                _info("Ads: the house panel changed while a rewarded video was on screen: not watched");
                _showing.Skip();
            }
        }
    }

    /// <summary>Countdown length of the next house video, in seconds.</summary>
    public float HouseVideoSeconds { get; set; } = DefaultHouseVideoSeconds;

    /// <summary>The rewarded video on screen, if any.</summary>
    public HouseVideo? ShowingVideo => _showing;

    /// <summary>Interstitials asked for since the service was made (each answered with no fill).</summary>
    public int InterstitialRequests { get; private set; }

    /// <summary>Safe to call from every scene that needs the service; only the first call does anything.</summary>
    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        string consent = UserConsentWasSet() ? (UserConsent == true ? "given" : "refused") : "not asked";
        _info($"Ads: initialised with house ads only, consent {consent}");
    }

    // --- interstitials ---

    /// <summary>
    /// Asks for an interstitial. The desktop build has none to show, so the answer is no fill, at once:
    /// the result is false and <paramref name="closed"/> (which receives the advertiser's name when an
    /// ad is closed) is not called, since nothing was shown.
    /// </summary>
    public bool ShowInterstitial(Action<string>? closed = null)
    {
        InterstitialRequests++;
        if (!IsInitialized) _info("Ads: interstitial asked for before initialise: no fill");
        else if (debug) _info("Ads: interstitial: no fill");
        return false;
    }

    // --- rewarded videos ---

    /// <summary>
    /// Shows a rewarded video on the house panel; <paramref name="completed"/> runs once, with true when
    /// the countdown ran out and false when it was skipped or could not be shown (no panel, not
    /// initialised, another video still on screen).
    /// </summary>
    public void ShowRewardedVideo(Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (!IsInitialized)
        {
            _info("Ads: rewarded video asked for before initialise: not watched");
            completed(false);
            return;
        }
        if (_showing is not null)
        {
            _info("Ads: a rewarded video is already on screen: this one is not watched");
            completed(false);
            return;
        }
        var panel = RewardedVideoPanel;
        if (panel is null)
        {
            _info("Ads: no house panel to show a rewarded video: not watched");
            completed(false);
            return;
        }
        float seconds = float.IsFinite(HouseVideoSeconds) && HouseVideoSeconds > 0f ? HouseVideoSeconds : DefaultHouseVideoSeconds;
        HouseVideo? video = null;
        video = new HouseVideo(seconds, watched =>
        {
            if (ReferenceEquals(_showing, video))
            {
                _showing = null;
                _showingOn = null;
            }
            if (debug) _info(watched ? "Ads: rewarded video watched" : "Ads: rewarded video skipped");
            completed(watched);
        });
        _showing = video;
        _showingOn = panel;
        try
        {
            panel.Show(video);
        }
        catch (Exception e)
        {
            _error($"Ads: the house panel failed to show a rewarded video ({e.GetType().Name}: {e.Message}): not watched");
            video.Skip();
        }
    }

    /// <summary>Ends the video on screen as not watched (scene change, window closed).</summary>
    public void CancelRewardedVideo() => _showing?.Skip();

    // --- banner ---

    /// <summary>The banner being shown, or null.</summary>
    public BannerState? Banner => _banner;

    /// <summary>Raised when the banner appears, moves or goes away.</summary>
    public event Action? BannerChanged;

    public void ShowBanner(BannerPosition position = BannerPosition.Bottom, BannerSize size = BannerSize.ScreenWidth)
    {
        var next = new BannerState(position, size);
        if (_banner == next) return;
        _banner = next;
        if (debug) _info($"Ads: banner shown at the {position.ToString().ToLowerInvariant()}");
        BannerChanged?.Invoke();
    }

    public void HideBanner()
    {
        if (_banner is null) return;
        _banner = null;
        if (debug) _info("Ads: banner hidden");
        BannerChanged?.Invoke();
    }

    // --- consent ---

    /// <summary>Whether the player has answered the consent question.</summary>
    public bool UserConsentWasSet() => _settings.HasKey(ConsentKey);

    /// <summary>The answer: true accepted, false declined, null never asked.</summary>
    public bool? UserConsent => UserConsentWasSet() ? _settings.GetInt(ConsentKey) == 1 : null;

    public void SetUserConsent(bool accept)
    {
        _settings.SetInt(ConsentKey, accept ? 1 : 0);
        if (debug) _info($"Ads: user consent set to {(accept ? "true" : "false")}");
    }
}
