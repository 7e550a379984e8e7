using Skarnvold.Engine;

namespace Skarnvold.Game.Bots;

/// <summary>Shows one child drawn at creation (a random prop or outfit); the last child is never drawn unless it is the only one.</summary>
public sealed class EnableRandomChild : Component
{
    public int Chosen { get; private set; } = -1;

    protected override void Awake()
    {
        int count = Transform.ChildCount;
        if (count == 0) return;
        Chosen = World.Random.Range(0, count - 1);
        Transform.GetChild(Chosen).GameObject.SetActive(true);
    }
}
