namespace Dwell.Engine;

/// <summary>
/// An engine part that runs at fixed points of the frame (physics, animation, UI input). One instance per
/// device, made on first use through <see cref="Device.GetSystem{T}"/>.
/// </summary>
public abstract class DeviceSystem
{
    public Device Device { get; internal set; } = null!;

    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    /// <summary>Before phase 1, once the frame's time and input are in: parts that read the input for everyone (the viewer).</summary>
    public virtual void FrameStart()
    {
    }

    /// <summary>Phase 2, after the behaviours' fixed update.</summary>
    public virtual void FixedStep(float deltaTime)
    {
    }

    /// <summary>Phase 4, after the behaviours' update and the routines.</summary>
    public virtual void Update()
    {
    }

    /// <summary>Phase 5.</summary>
    public virtual void Animate(float deltaTime)
    {
    }

    /// <summary>Phase 6, after the behaviours' late update.</summary>
    public virtual void LateUpdate()
    {
    }

    /// <summary>Phase 8, after deferred destruction and before a pending scene load.</summary>
    public virtual void EndOfFrame()
    {
    }

    /// <summary>Called once when the system is made.</summary>
    protected internal virtual void Attached()
    {
    }
}
