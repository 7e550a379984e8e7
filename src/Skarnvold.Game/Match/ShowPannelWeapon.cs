using System.Collections;
using Skarnvold.Engine;

namespace Skarnvold.Game.Match;

/// <summary>Opens a panel a moment after its control is used.</summary>
public sealed class ShowPannelWeapon : Component
{
    public const float Delay = 2.5f;

    public GameObject? panWep;

    public void ShowPanWep() => StartCoroutine(Open());

    private IEnumerator Open()
    {
        yield return new WaitForSeconds(Delay);
        if (panWep) panWep!.SetActive(true);
    }
}
