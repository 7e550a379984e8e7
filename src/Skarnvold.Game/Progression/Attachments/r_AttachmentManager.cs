/*
 * Offers the children of one transform as the parts that the inherited selection code works on.
 * Awake collects them and calls SetDefault only when the store holds no selection key, Start calls
 * LoadAttachments, and releasing the key steps the choice.
 */
using Skarnvold.Engine;

namespace Skarnvold.Game.Progression;

public sealed class r_Attachment
{
    public Transform? m_AttachmentChild;
}

/// <summary>A gun's interchangeable parts (sights, barrels, grips): E steps to the next one.</summary>
public sealed class r_AttachmentManager : AttachmentChoice
{
    public const KeyCode NextKey = KeyCode.E;

    public Transform? m_AttachmentsParent;
    public List<r_Attachment> m_Attachments = new();

    /// <summary>
    /// Rebuilt from the list on each read, so it reflects the list Awake assigns.
    /// </summary>
    protected override IReadOnlyList<Transform?> Objects => m_Attachments.Select(a => a.m_AttachmentChild).ToList();

    protected override void Awake()
    {
        if (m_WeaponParent is null || m_AttachmentsParent is null)
        {
            Log.Warning($"attachment manager on '{GameObject.Name}' has no gun parent or attachment parent; switched off");
            Enabled = false;
            return;
        }
        // Overwrites any entries set beforehand, so the parent's children alone decide the parts.
        m_Attachments = m_AttachmentsParent.Children.Select(c => new r_Attachment { m_AttachmentChild = c }).ToList();
        if (!World.Store.HasKey(SelectedKeyName)) SetDefault();
    }

    protected override void Start() => LoadAttachments();

    protected override void Update()
    {
        if (Input.GetKeyUp(NextKey)) ChangeAttachment();
    }

    public void ChangeAttachment() => StepObject();
}
