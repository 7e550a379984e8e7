using Skarnvold.Engine;

namespace Skarnvold.Game.Progression;

/// <summary>A text label showing the stored rank, refreshed every frame (0 before the rank rule first ran).</summary>
public sealed class ShowLevel : Component
{
    public string prefix = "Level: ";
    public string sufix = "";

    protected override void Update()
    {
        if (GetComponent<Text>() is { } text)
            text.Value = prefix + m_PrefsHandler.GetInt(ProfileKeys.Level, m_PrefsHandler.NoDefault) + sufix;
    }
}
