namespace Skarnvold.Net;

/// <summary>A component that takes part in its view's state stream.</summary>
public interface IStateObserver
{
    void OnStreamSerialize(StateStream stream, NetMessageInfo info);
}
