namespace Skarnvold.Game.Progression;

/// <summary>One rank of the rank table: its number and the lifetime kills at which it is reached.</summary>
public sealed record Levels(int Level_Level, int Level_Kills_Required);
