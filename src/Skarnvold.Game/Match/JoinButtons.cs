namespace Skarnvold.Game.Match;

/// <summary>Whether each join button can be pressed; null leaves the button as it is.</summary>
public readonly record struct JoinButtons(bool? Team1, bool? Team2, bool? Team3);
