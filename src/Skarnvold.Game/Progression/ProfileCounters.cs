namespace Skarnvold.Game.Progression;

/// <summary>
/// Experience and the lifetime counters of the profile. Each change reads, adds and writes back the
/// profile key, so it adds to whatever an earlier run left there.
/// </summary>
public static class ProfileCounters
{
    /// <summary>Experience of a completed rewarded video, and of the test hook.</summary>
    public const int RewardedVideoXp = 1000;

    public static int Add(string k, int amount)
    {
        int value = m_PrefsHandler.GetInt(k, 0) + amount;
        m_PrefsHandler.SetInt(k, value);
        return value;
    }

    /// <summary>The local player killed another player.</summary>
    public static void AddPlayerKill(int xpReward)
    {
        Add(ProfileKeys.XP, xpReward);
        Add(ProfileKeys.Kills, 1);
    }

    /// <summary>The local player killed a bot.</summary>
    public static void AddBotKill(int xpReward)
    {
        Add(ProfileKeys.XP, xpReward);
        Add(ProfileKeys.Kills, 1);
        Add(ProfileKeys.KillsBot, 1);
    }

    public static void AddDeath() => Add(ProfileKeys.Deaths, 1);
    public static void AddWin() => Add(ProfileKeys.Win, 1);
    public static void AddLose() => Add(ProfileKeys.Lose, 1);

    /// <summary>
    /// The first player name of a fresh profile: "Player (" + a whole number from 111 to 9998 + ")".
    /// </summary>
    public static string NewPlayerName(Engine.RandomSource random) => "Player (" + random.Range(111, 9999) + ")";
}
