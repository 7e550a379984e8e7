using Skarnvold.Engine;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Lobby;

/// <summary>Remembers a scroll view's position in the profile, across scene changes and restarts.</summary>
public sealed class scrollpos : Component
{
    public ScrollRect? myScrollRect;
    public int _ScrollSpeed = 2;
    public float vnp, hnp;

    /// <summary>The position to restore; held until the content has been laid out and can scroll.</summary>
    private (float Vertical, float Horizontal)? _restore;

    protected override void Awake()
    {
        myScrollRect ??= GetComponent<ScrollRect>();
        if (myScrollRect is null) return;
        bool hasVertical = m_PrefsHandler.HasKey(ProfileKeys.VertScroll);
        float v = hasVertical ? m_PrefsHandler.GetFloat(ProfileKeys.VertScroll, m_PrefsHandler.NoDefault) : ProfileKeys.VertScrollDefault;
        float h = m_PrefsHandler.HasKey(ProfileKeys.HoriScroll) ? m_PrefsHandler.GetFloat(ProfileKeys.HoriScroll, m_PrefsHandler.NoDefault) : 0f;
        myScrollRect.ScrollSensitivity = _ScrollSpeed;
        (vnp, hnp) = (v, h);
        _restore = (v, h);
        Restore();
    }

    protected override void Update()
    {
        if (myScrollRect is null) return;
        if (_restore is not null) { Restore(); return; }
        if (myScrollRect.VerticalNormalizedPosition != vnp || myScrollRect.HorizontalNormalizedPosition != hnp) SaveScroll();
    }

    private void Restore()
    {
        var r = myScrollRect!;
        if (_restore is not { } at) return;
        r.VerticalNormalizedPosition = at.Vertical;
        r.HorizontalNormalizedPosition = at.Horizontal;
        // Before the first layout the content has no size and nothing can scroll yet.
        if (r.Range.Y > 0f || r.Range.X > 0f) _restore = null;
    }

    public void SaveScroll()
    {
        if (myScrollRect is null) return;
        vnp = myScrollRect.VerticalNormalizedPosition;
        hnp = myScrollRect.HorizontalNormalizedPosition;
        m_PrefsHandler.SetFloat(ProfileKeys.VertScroll, vnp);
        m_PrefsHandler.SetFloat(ProfileKeys.HoriScroll, hnp);
    }
}
