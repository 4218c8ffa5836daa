using System.Collections;
using Terminus.Engine.Physics;
using Terminus.Engine.Routines;

namespace Terminus.Engine;

/// <summary>
/// A component on a scene object. Steps are called by the runtime in the documented frame order;
/// override only the ones needed, since the runtime skips types that do not override a step.
/// </summary>
public abstract class Behaviour
{
    private bool enabled = true;

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public Runtime Runtime => Object.Scene.Runtime;
    public Scene Scene => Object.Scene;

    internal bool Created;
    internal bool Started;
    internal bool Live; // enabled, active in hierarchy and OnEnable delivered
    internal bool StartQueued;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Object is null || !Object.Scene.IsLive) return;
            if (value) Runtime.Lifecycle.Awaken(this);
            else Runtime.Lifecycle.Sleep(this, stopRoutines: false);
        }
    }

    public bool IsActiveAndEnabled => Live;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerBegin(Collider other) { }
    protected internal virtual void OnTriggerEnd(Collider other) { }
    protected internal virtual void OnCollisionBegin(Collision collision) { }

    // Internal callers for the runtime. Overrides in this assembly and its friends are `protected internal override`; elsewhere `protected override`.
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallDisable() => OnDisable();
    internal void CallStart() => OnStart();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallFrame() => OnFrame();
    internal void CallDestroy() => OnDestroy();

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => Runtime.Routines.Stop(routine);

    /// <summary>Cancels every pending step of every routine and delayed call of this behaviour.</summary>
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls an action after a number of seconds of game time.</summary>
    public void Invoke(Action action, float seconds) => Runtime.Routines.Delay(this, action, seconds);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => Runtime.DestroyDeferred(this);

    public override string ToString() => $"{Object?.Name}.{GetType().Name}";
}
