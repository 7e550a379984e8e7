using Skarnvold.Engine;
using Skarnvold.Game.Services;

namespace Skarnvold.Game.Progression;

/// <summary>The menu button that trades a watched rewarded video for experience.</summary>
public sealed class r_XPRewarded : Component
{
    protected override void Awake() => GameAds.For(World).Initialize();

    public void ShowRewardedVideo()
    {
        var world = World;
        GameAds.For(world).ShowRewardedVideo(completed => RewardedVideoRewards.Complete(world, completed, () =>
            ProfileCounters.Add(ProfileKeys.XP, ProfileCounters.RewardedVideoXp)));
    }

    /// <summary>Test hook: the video's experience without the video.</summary>
    public void XXXXPPPPPtestttt()
    {
        using (World.Enter()) ProfileCounters.Add(ProfileKeys.XP, ProfileCounters.RewardedVideoXp);
    }
}
