using Skarnvold.Engine;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Services;

/// <summary>
/// The ad buttons of a screen: an interstitial on leaving, a rewarded video that grants nothing.
/// The desktop build's interstitials answer no fill, so the closing line is only written when an
/// ad was really shown.
/// </summary>
public class Interstitial : Component
{
    protected override void Awake() => GameAds.For(World).Initialize();

    public void exitShowAds()
    {
        var world = World;
        GameAds.For(world).ShowInterstitial(advertiser => Closed(world, advertiser));
    }

    public virtual void ShowRewardedVideo()
    {
        var world = World;
        GameAds.For(world).ShowRewardedVideo(completed =>
        {
            using (world.Enter()) world.Log.Info(completed ? "Give reward" : "Ad skipped -> no reward for you");
        });
    }

    internal static void Closed(World world, string advertiser)
    {
        using (world.Enter())
        {
            if (!GameAds.For(world).debug) return;
            world.Log.Info("Interstitial closed from: " + advertiser + " -> Resume Game ");
        }
    }
}

/// <summary>
/// The start-up interstitial: it initialises the service when created and asks for an interstitial
/// at start. The desktop build answers no fill, so the game goes straight on.
/// </summary>
public sealed class Interstitial_d : Interstitial
{
    protected override void Start()
    {
        World.Time.TargetFrameRate = 300;
        exitShowAds();
    }
}

/// <summary>The same buttons, where a watched rewarded video raises the profile "Level" by one.</summary>
public sealed class InterstitialNotShow : Interstitial
{
    public override void ShowRewardedVideo()
    {
        var world = World;
        GameAds.For(world).ShowRewardedVideo(completed => RewardedVideoRewards.Complete(world, completed, () => LevelUp(world)));
    }

    public void levelFreeTestUp() => LevelUp(World);

    private static void LevelUp(World world)
    {
        using (world.Enter()) m_PrefsHandler.SetInt(ProfileKeys.Level, m_PrefsHandler.GetInt(ProfileKeys.Level, 1) + 1);
    }
}
