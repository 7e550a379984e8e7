using Skarnvold.Engine;

namespace Skarnvold.Game.Progression;

/// <summary>A text label showing the stored experience, refreshed every frame.</summary>
public sealed class ShowXP : Component
{
    public string prefix = "XP: ";
    public string sufix = "";

    protected override void Update()
    {
        if (GetComponent<Text>() is { } text)
            text.Value = prefix + m_PrefsHandler.GetInt(ProfileKeys.XP, m_PrefsHandler.NoDefault) + sufix;
    }
}
