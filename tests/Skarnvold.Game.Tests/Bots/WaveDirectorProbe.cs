using Skarnvold.Engine;

namespace Skarnvold.Game.Tests.Bots.WaveDirectorProbe;

/// <summary>Stands in for the "Wave Survival" director, which bots find by its name.</summary>
public sealed class m_WaveManager : Component, Skarnvold.Game.Match.IWaveDirector
{
    public int Removed;
    public void RemoveAI() => Removed++;
}
