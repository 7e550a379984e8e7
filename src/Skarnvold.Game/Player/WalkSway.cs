namespace Skarnvold.Game.Player;

/// <summary>Sway of the held weapon; the firearm writes <see cref="BobbingMotion.bobbingAmount"/> while aiming. Prone it keeps the idle rate.</summary>
public sealed class WalkSway : BobbingMotion
{
    protected override bool RunsWhileProne => true;
}
