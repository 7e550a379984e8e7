namespace Skarnvold.Engine;

/// <summary>
/// A subsystem of a world (physics, animation, network client, audio, GUI, renderer) that takes
/// part in the frame at fixed stages. Systems run in ascending <see cref="Order"/> within a stage.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    public virtual int Order => 0;

    /// <summary>After the input state of the frame is written.</summary>
    protected internal virtual void AfterInput() { }

    /// <summary>Deliver queued service events, remote calls and stream reads.</summary>
    protected internal virtual void NetworkReceive() { }

    /// <summary>One physics simulation step, after the physics-step hooks.</summary>
    protected internal virtual void PhysicsSimulate(float step) { }

    /// <summary>After a simulation step: deliver trigger and collision hooks.</summary>
    protected internal virtual void PhysicsContacts() { }

    /// <summary>After the after-frame hooks: sample animation.</summary>
    protected internal virtual void Animate(float deltaTime) { }

    /// <summary>Write state streams and flush outgoing messages.</summary>
    protected internal virtual void NetworkSend() { }

    /// <summary>Draw the cameras (backend only).</summary>
    protected internal virtual void Render() { }

    /// <summary>Run the GUI passes of the frame. Returns true when this system ran them.</summary>
    protected internal virtual bool RunGuiPasses() => false;

    /// <summary>Draw what the GUI and widgets recorded and present the frame (backend only).</summary>
    protected internal virtual void Present() { }

    /// <summary>After end-of-frame waits and destruction, before a requested scene load.</summary>
    protected internal virtual void EndOfFrame() { }

    /// <summary>A new scene was built and activated.</summary>
    protected internal virtual void SceneLoaded(Scene scene) { }

    /// <summary>The world is being disposed.</summary>
    protected internal virtual void Shutdown() { }
}
