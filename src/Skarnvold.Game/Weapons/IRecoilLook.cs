namespace Skarnvold.Game.Weapons;

/// <summary>A mouse look a shot can kick: the firearm uses the one that pitches the view.</summary>
public interface IRecoilLook
{
    bool PitchesView { get; }
    void Recoil(float amount);
}
