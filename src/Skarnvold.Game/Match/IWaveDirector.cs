namespace Skarnvold.Game.Match;

/// <summary>
/// The room's wave director, on the match manager's object: the master client switches it off
/// with "DisableWave" in every mode whose row runs no wave director.
/// </summary>
public interface IWaveDirector
{
    bool Enabled { get; set; }
}
