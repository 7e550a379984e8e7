using Skarnvold.Engine;
using Skarnvold.Game.Services;

namespace Skarnvold.Game.Progression;

/// <summary>The menu button that trades a watched rewarded video for one rank.</summary>
public sealed class r_RankUPRewardController : Component
{
    protected override void Awake() => GameAds.For(World).Initialize();

    public void ShowRewardedVideo()
    {
        var world = World;
        GameAds.For(world).ShowRewardedVideo(completed => RewardedVideoRewards.Complete(world, completed, () =>
            m_PrefsHandler.SetInt(ProfileKeys.Level, m_PrefsHandler.GetInt(ProfileKeys.Level, 1) + 1)));
    }
}
