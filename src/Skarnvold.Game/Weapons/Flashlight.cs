/*
 * Switches a gun's light and plays a sound on each press of G, with turnOn as the state that Start
 * and Update copy onto the light.
 */
using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>A gun light switched with G.</summary>
public sealed class Flashlight : Component
{
    public bool turnOn;
    public Light? flashLight;
    public AudioClip? OnOffAudio;

    protected override void Start()
    {
        if (flashLight) flashLight!.Enabled = turnOn;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.G)) return;
        turnOn = !turnOn;
        GetComponent<AudioSource>()?.PlayOneShot(OnOffAudio);
        if (flashLight) flashLight!.Enabled = turnOn;
    }
}
