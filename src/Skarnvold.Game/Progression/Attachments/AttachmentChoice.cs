using Skarnvold.Engine;

namespace Skarnvold.Game.Progression;

/// <summary>
/// What the attachment and camouflage managers share: a list of interchangeable objects of which
/// the stored one shows, stepped on with a key, remembered under the gun parent's name.
/// </summary>
public abstract class AttachmentChoice : Component
{
    public Transform? m_WeaponParent;
    public int m_AttachmentIndex;
    public int m_DefaultAttachment;

    /// <summary>Stored directly, without the profile prefix: the name of the chosen object.</summary>
    public static string SelectedKey(string weaponParent) => weaponParent + "_SelectedAttachment";
    /// <summary>Stored directly: the index of the chosen camouflage texture.</summary>
    public static string TextureKey(string weaponParent) => weaponParent + "_currentTexture";

    protected abstract IReadOnlyList<Transform?> Objects { get; }

    private static bool Alive(Transform? t) => t is not null && !t.GameObject.IsDestroyed;

    protected string SelectedKeyName => SelectedKey(m_WeaponParent?.GameObject.Name ?? "");

    /// <summary>Stores the default object's name; nothing when the default index is out of range.</summary>
    public void SetDefault()
    {
        var objects = Objects;
        if (m_DefaultAttachment < 0 || m_DefaultAttachment >= objects.Count || objects[m_DefaultAttachment] is not { } t) return;
        World.Store.SetString(SelectedKeyName, t.GameObject.Name);
    }

    public void DisableAllAttachments()
    {
        foreach (var t in Objects)
            if (Alive(t)) t!.GameObject.SetActive(false);
    }

    /// <summary>Shows the objects named like the stored choice, hides the rest.</summary>
    public void LoadAttachments() => ShowOnly(World.Store.GetString(SelectedKeyName, "") ?? "");

    /// <summary>Shows the objects named <paramref name="chosen"/>, hides the rest; stores nothing.</summary>
    public void ShowOnly(string chosen)
    {
        DisableAllAttachments();
        foreach (var t in Objects)
            if (Alive(t) && t!.GameObject.Name == chosen) t.GameObject.SetActive(true);
    }

    /// <summary>Shows one object and stores its name.</summary>
    public void SaveAttachment(Transform item)
    {
        DisableAllAttachments();
        item.GameObject.SetActive(true);
        World.Store.SetString(SelectedKeyName, item.GameObject.Name);
    }

    public Transform? FindAttachment(string name) => Objects.FirstOrDefault(t => Alive(t) && t!.GameObject.Name == name);

    /// <summary>The next object after the last one chosen with the key, wrapping to the first.</summary>
    protected void StepObject()
    {
        var objects = Objects;
        if (objects.Count == 0) return;
        m_AttachmentIndex = m_AttachmentIndex + 1 >= objects.Count ? 0 : m_AttachmentIndex + 1;
        if (objects[m_AttachmentIndex] is { } t && Alive(t)) SaveAttachment(t);
    }
}
