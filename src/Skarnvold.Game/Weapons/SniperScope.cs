using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>While the sniper is aimed: the scope image over the screen, the gun model hidden.</summary>
public sealed class SniperScope : Component
{
    /// <summary>Width over height of the scope image.</summary>
    public const float ScopeAspect = 1.8f;

    public Texture2D? scopeTexture;
    public GameObject[] objectsToDeactivate = [];
    public WeaponScript? weapScript;

    protected override void Awake() => weapScript = GetComponent<WeaponScript>();

    /// <summary>The scope image's place: centred, full height, 1.8 times as wide.</summary>
    public static Rect ScopeRect(int screenWidth, int screenHeight)
    {
        float w = screenHeight * ScopeAspect;
        return new Rect(screenWidth / 2 - w * 0.5f, 0f, w, screenHeight);
    }

    protected override void OnGUI()
    {
        if (weapScript is null) return;
        bool aimed = weapScript.aimed;
        if (aimed) GUI.DrawTexture(ScopeRect(Screen.Width, Screen.Height), scopeTexture);
        foreach (var go in objectsToDeactivate)
            if (go && go.ActiveSelf == aimed) go.SetActive(!aimed);
    }
}
