/*
 * Start launches a coroutine that lowers timeLeft once per second, while Update separately writes
 * the latest value into the text each frame; nothing here ends the count or acts on zero.
 */
using System.Collections;
using System.Globalization;
using Skarnvold.Engine;

namespace Skarnvold.Game.Lobby;

/// <summary>The loading text: a count that drops by one every second, below zero too.</summary>
public sealed class CountDown : Component
{
    public const string Prefix = "Please wait few seconds :) Assets is loading ... ";

    public int timeLeft = 60;
    public Text? countdown;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        StartCoroutine(LoseTime());
    }

    private IEnumerator LoseTime()
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            timeLeft--;
        }
    }

    protected override void Update()
    {
        // After 61 ticks from 60 the text ends in "-1", with the same minus sign in every locale.
        if (countdown) countdown!.Value = Prefix + timeLeft.ToString(CultureInfo.InvariantCulture);
    }
}
