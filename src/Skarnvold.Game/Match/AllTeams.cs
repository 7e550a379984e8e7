namespace Skarnvold.Game.Match;

/// <summary>A team slot of the match manager: its name and where its players appear.</summary>
public sealed class AllTeams
{
    public string teamName = "";
    public List<SpawnPoint> spawnPoints = new();
}
