using Skarnvold.Engine;

namespace Skarnvold.Game.Progression;

/// <summary>What both rewarded-video buttons do when the video ends.</summary>
internal static class RewardedVideoRewards
{
    /// <summary>
    /// Grants <paramref name="grant"/> for a completed video unless the player holds the highest rank.
    /// The video may end on a later frame, after its button is gone, so the world is named, not assumed.
    /// </summary>
    public static void Complete(World world, bool completed, Action grant)
    {
        using (world.Enter())
        {
            if (!completed)
            {
                Log.Info("Ad skipped -> no reward for you");
                return;
            }
            Log.Info("Give reward");
            if (!RankRule.Current.isMaxLevel()) grant();
        }
    }
}
