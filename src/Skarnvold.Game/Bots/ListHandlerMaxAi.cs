using Skarnvold.Engine;
using Skarnvold.Game.Match;

namespace Skarnvold.Game.Bots;

/// <summary>An on-screen selector of the bots per player; every change goes to the match manager's <c>maxAi</c>.</summary>
public sealed class ListHandlerMaxAi : Component
{
    /// <summary>The widget that shows the selected value.</summary>
    public Text? text;
    public List<int> numbers = new();
    public int startIndex = -1;
    public int index;

    protected override void Awake()
    {
        index = startIndex < 0 ? 0 : Math.Min(startIndex, Math.Max(0, numbers.Count - 1));
        ShowAndWrite();
    }

    protected override void OnEnable() => Write();

    public void Next()
    {
        if (index >= numbers.Count - 1) return;
        index++;
        ShowAndWrite();
    }

    public void Previous()
    {
        if (index <= 0) return;
        index--;
        ShowAndWrite();
    }

    /// <summary>The selected value; null when there are no values.</summary>
    public int? Selected => index >= 0 && index < numbers.Count ? numbers[index] : null;

    private void ShowAndWrite()
    {
        if (text is not null) text.Value = Selected?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "";
        Write();
    }

    private void Write()
    {
        if (Selected is { } n && RoomMultiplayerMenu.instance is { } manager) manager.maxAi = n;
    }
}
