using System.Numerics;

namespace Blastlap.Platform.Engine;

/// <summary>
/// A behaviour attached to a scene object. Callbacks, in the order of a frame:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the component first becomes active (at creation on an active object),
/// then <see cref="OnEnabled"/> each time it becomes active and enabled (and <see cref="OnDisabled"/> when it stops being so).</item>
/// <item><see cref="OnFirstFrame"/> once, at the start of the first frame after it was enabled.</item>
/// <item><see cref="OnPhysicsStep"/> for every fixed physics step of game time, before the physics world steps;
/// then the trigger callbacks of the components that listen for them; then routines waiting for a physics step.</item>
/// <item><see cref="OnFrame"/>, then routines and delayed calls that are due.</item>
/// <item><see cref="OnLateFrame"/> (components with a higher <see cref="ExecutionOrder"/> run later; the network manager runs last).</item>
/// <item>Drawing, then end of frame: routines waiting for it, then deferred destruction
/// (<see cref="OnDisabled"/>, then <see cref="OnDestroyed"/>).</item>
/// </list>
/// Disabled components and components of inactive objects get no ticks; their routines stop.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    protected Component()
    {
        Ticks = TickCallbacksOf.For(GetType());
    }

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public GameTime Time => SceneObject.World.Time;

    public Log Log => SceneObject.World.Log;

    /// <summary>The component's own flag; it ticks only when it is also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            SceneObject?.World.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => IsLive;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Later in the late frame tick for higher values; 0 for game code.</summary>
    public virtual int ExecutionOrder => 0;

    /// <summary>The tick callbacks this component's type overrides; the world calls no others.</summary>
    internal TickCallbacks Ticks { get; }

    internal bool IsCreated { get; set; }

    internal bool IsLive { get; set; }

    internal bool HasStarted { get; set; }

    internal bool PendingDestroy { get; set; }

    internal bool QueuedForConstruction { get; set; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public Routine StartRoutine(IEnumerator<Wait> steps) => World.StartRoutine(this, steps);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            World.StopRoutine(routine);
        }
    }

    public void StopAllRoutines() => World.StopRoutinesOf(this);

    /// <summary>Runs the action once, after that many seconds of game time.</summary>
    public void Invoke(Action action, float seconds) => World.ScheduleCall(this, action, seconds);

    public void CancelInvokes() => World.CancelCallsOf(this);

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        World.Instantiate(template, position, rotation);

    public SceneObject Instantiate(Template template) => World.Instantiate(template);

    /// <summary>Destroys an object at the end of this frame.</summary>
    public void Destroy(SceneObject? target) => World.Destroy(target);

    /// <summary>Removes a component at the end of this frame.</summary>
    public void Destroy(Component? target) => World.Destroy(target);

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnPhysicsStep()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnLateFrame()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    // The world calls the callbacks through these, so every component overrides them as protected.
    internal void InvokeCreated() => OnCreated();

    internal void InvokeEnabled() => OnEnabled();

    internal void InvokeDisabled() => OnDisabled();

    internal void InvokeFirstFrame() => OnFirstFrame();

    internal void InvokePhysicsStep() => OnPhysicsStep();

    internal void InvokeFrame() => OnFrame();

    internal void InvokeLateFrame() => OnLateFrame();

    internal void InvokeDestroyed() => OnDestroyed();

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
