using Skarnvold.Engine;

namespace Skarnvold.Game.Progression;

/// <summary>
/// The rank table and the rule that turns lifetime kills into the stored rank. The menu scene runs
/// <see cref="UpdateRank"/> every frame. A rank is reached by kills only at the moment the kill count
/// equals its threshold exactly; rewarded videos raise it too, so kills never lower it.
/// </summary>
public sealed class RankRule
{
    private static readonly WorldLocal<RankRule?> CurrentSlot = new();

    /// <summary>Ranks in ascending order.</summary>
    public List<Levels> Level { get; }

    /// <summary>The current rank as of the last <see cref="UpdateRank"/>.</summary>
    public int MyLevel;

    public RankRule(IEnumerable<Levels>? table = null)
    {
        Level = (table ?? DefaultTable()).ToList();
    }

    /// <summary>
    /// The current world's rule: the one the menu set, otherwise a rule over the default table, so the
    /// rewarded-video handlers can ask about the highest rank before any menu ran.
    /// </summary>
    public static RankRule Current
    {
        get
        {
            var world = World.RequireCurrent();
            var rule = CurrentSlot.Get(world);
            if (rule is null)
            {
                rule = new RankRule();
                CurrentSlot.Set(world, rule);
            }
            return rule;
        }
        set => CurrentSlot.Value = value;
    }

    /// <summary>The number of the highest rank (0 for an empty table).</summary>
    public int maxLevel() => Level.Count == 0 ? 0 : Level[^1].Level_Level;

    public bool isMaxLevel() => MyLevel == maxLevel();

    /// <summary>Re-reads the stored rank and raises it when the lifetime kills hit a threshold exactly.</summary>
    public void UpdateRank()
    {
        int max = maxLevel();
        // An empty table has no top to hold the rank at; it must not wipe the stored rank.
        if (Level.Count > 0 && MyLevel == max) m_PrefsHandler.SetInt(ProfileKeys.Level, max);
        MyLevel = m_PrefsHandler.GetInt(ProfileKeys.Level, 1);

        // From the current rank's record upwards: lower records would take a rank that a video gave
        // back, and at the top there is nothing left to reach. A hand-edited rank is kept in range.
        int start = MyLevel == max ? MyLevel : MyLevel - 1;
        start = Math.Clamp(start, 0, Level.Count);
        int kills = m_PrefsHandler.GetInt(ProfileKeys.Kills, m_PrefsHandler.NoDefault);
        for (int i = start; i < Level.Count; i++)
        {
            if (kills != Level[i].Level_Kills_Required) continue;
            MyLevel = Level[i].Level_Level;
            m_PrefsHandler.SetInt(ProfileKeys.Level, MyLevel);
        }
    }

    /// <summary>The game's ranks: 1 at the start, then thresholds that grow with the rank.</summary>
    public static IReadOnlyList<Levels> DefaultTable()
    {
        int[] kills = [0, 10, 25, 50, 80, 120, 170, 230, 300, 380, 470, 570, 680, 800, 930, 1070, 1220, 1380, 1550, 1730];
        var table = new Levels[kills.Length];
        for (int i = 0; i < kills.Length; i++) table[i] = new Levels(i + 1, kills[i]);
        return table;
    }
}
