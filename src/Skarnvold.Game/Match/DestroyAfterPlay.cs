using System.Collections;
using Skarnvold.Engine;

namespace Skarnvold.Game.Match;

/// <summary>Removes its sound object once the clip has played, with a tenth of a second to spare.</summary>
public sealed class DestroyAfterPlay : Component
{
    /// <summary>Extra time after the clip's length before the object goes.</summary>
    public const float Margin = 0.1f;

    public AudioSource? source;

    protected override void Start()
    {
        source = GetComponent<AudioSource>();
        StartCoroutine(RemoveWhenDone(source?.Clip?.Length ?? 0f));
    }

    private IEnumerator RemoveWhenDone(float clipLength)
    {
        yield return new WaitForSeconds(clipLength + Margin);
        Destroy(GameObject);
    }
}
