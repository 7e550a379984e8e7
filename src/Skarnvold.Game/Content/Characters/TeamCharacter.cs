using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Characters;

/// <summary>On a character template's root: which team folder it belongs to and its template name.</summary>
public sealed class TeamCharacter : Component
{
    /// <summary>"TeamName" of the team ("Team_1", "Team_2", "Zombie").</summary>
    public string Team { get; set; } = "";
    public string CharacterName { get; set; } = "";
    public Humanoid? Body { get; set; }
}
