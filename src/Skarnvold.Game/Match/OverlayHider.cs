using Skarnvold.Engine;

namespace Skarnvold.Game.Match;

/// <summary>
/// Hides stray overlay objects left over from other screens, whenever one shows up. Parts of the
/// scene's own controls that happen to share a name (a slider's "Handle") are left alone.
/// </summary>
public sealed class OverlayHider : Component
{
    public static readonly string[] Names = ["Break", "Race", "SkipButton", "Handle"];

    protected override void Update()
    {
        foreach (var name in Names)
        {
            var found = World.Find(name);
            if (found is null) continue;
            if (!IsControlPart(found)) { found.SetActive(false); continue; }
            // The first match is a control's part; look through every active object instead.
            foreach (var root in World.RootObjects.ToArray()) HideUnder(root, name);
        }
    }

    private static void HideUnder(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy || go.GetComponent<Selectable>() is not null) return;
        if (go.Name == name) { go.SetActive(false); return; }
        foreach (var child in go.Transform.Children.ToArray()) HideUnder(child.GameObject, name);
    }

    private static bool IsControlPart(GameObject go) => go.GetComponentInParent<Selectable>() is not null;
}
