using System.Collections;
using Skarnvold.Engine;

namespace Skarnvold.Game.Bots;

/// <summary>An overlay (the hit marker) that hides itself <see cref="lifeTime"/> seconds after each showing.</summary>
public sealed class DisableHitTexture : Component
{
    public float lifeTime = 0.2f;

    private Routine? _hiding;

    protected override void OnEnable()
    {
        // A new showing restarts the count, so rapid hits keep the marker up.
        if (_hiding is not null) StopCoroutine(_hiding);
        _hiding = StartCoroutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(lifeTime);
        _hiding = null;
        GameObject.SetActive(false);
    }
}
