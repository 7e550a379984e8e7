namespace Skarnvold.Ads;

public enum BannerPosition
{
    Bottom,
    Top,
}

public enum BannerSize
{
    /// <summary>As wide as the screen.</summary>
    ScreenWidth,
    /// <summary>The classic 320 × 50 strip, centred.</summary>
    Standard,
}

/// <summary>The banner strip the UI draws while one is shown.</summary>
public readonly record struct BannerState(BannerPosition Position, BannerSize Size)
{
    /// <summary>Strip height at the 720-pixel reference height.</summary>
    public const float ReferenceHeight = 50f;
    public const float StandardWidth = 320f;

    /// <summary>Where the strip goes on a screen of the given size, in pixels from the top-left.</summary>
    public (float X, float Y, float Width, float Height) Layout(float screenWidth, float screenHeight)
    {
        float scale = screenHeight > 0f ? screenHeight / 720f : 1f;
        float h = ReferenceHeight * scale;
        float w = Size == BannerSize.ScreenWidth ? screenWidth : MathF.Min(screenWidth, StandardWidth * scale);
        float x = (screenWidth - w) / 2f;
        float y = Position == BannerPosition.Bottom ? screenHeight - h : 0f;
        return (x, y, w, h);
    }
}
