namespace Skarnvold.Game.Weapons;

/// <summary>The calls a firearm makes on its gun's animation driver.</summary>
public interface IGunAnimationDriver
{
    bool isRunning { get; }
    void Fire();
    void Reloading(float reloadTime);
    void takeIn();
    void takeOut();
    void onRun(bool run);
}
