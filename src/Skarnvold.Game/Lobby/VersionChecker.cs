using Skarnvold.Engine;
using Skarnvold.Game.Match;

namespace Skarnvold.Game.Lobby;

/// <summary>Holds the build's version number, written into every created room as "Version".</summary>
public sealed class VersionChecker : Component
{
    private static readonly WorldLocal<VersionChecker?> Instance = new();

    public static VersionChecker? instance
    {
        get => Instance.Value;
        private set => Instance.Value = value;
    }

    public int currentVersion = MatchRooms.CurrentVersion;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
