using System.Numerics;

namespace Blastlap.Platform.Engine;

/// <summary>
/// Everything one running game instance owns: scenes and objects, clock and time scale, preferences,
/// input, log, and the services built on the engine (physics, drawables, UI), which keep their
/// per-world part here. Tests run several worlds in one process; the world being stepped
/// is <see cref="Current"/> on that thread.
/// </summary>
public sealed partial class World
{
    [ThreadStatic]
    private static World? current;

    private readonly IFrameClock clock;
    private readonly List<SceneObject> objects = new();
    private readonly List<Component> live = new();

    // The live components whose type overrides each tick callback, in the order of live: the others
    // would only run an empty method, and most components override none of them.
    private readonly List<Component> physicsStepping = new();
    private readonly List<Component> framing = new();
    private readonly List<Component> lateFraming = new();
    private readonly List<Component> tickBuffer = new();
    private readonly List<Component> toStart = new();
    private readonly List<Component> constructionQueue = new();
    private readonly List<IFixedStep> fixedSteps = new();
    private int constructionDepth;
    private float physicsAccumulator;

    public World(IFrameClock? clock = null, IPreferences? prefs = null, string name = "world")
    {
        this.clock = clock ?? new ManualClock();
        Name = name;
        Prefs = prefs ?? new MemoryPreferences();
        Scenes = new SceneManager(this);
    }

    /// <summary>The world stepping on this thread (or entered with <see cref="Enter"/>).</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is current on this thread.");

    public static World? CurrentOrNull => current;

    public string Name { get; }

    public Log Log { get; } = new();

    public GameTime Time { get; } = new();

    public SceneManager Scenes { get; }

    public IPreferences Prefs { get; set; }

    public IInput Input { get; set; } = NullInput.Instance;

    public IAppSettings Settings { get; set; } = new DefaultAppSettings();

    /// <summary>Draws the frame between the late tick and the end of frame; none in tests and headless runs.</summary>
    public IFrameDrawer? Drawer { get; set; }

    /// <summary>Tests set this so a fault in a callback fails the test instead of only being logged.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; private set; }

    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>What says how long each frame lasts (tests change a manual one's frame time).</summary>
    public IFrameClock Clock => clock;

    /// <summary>Makes this world current on this thread until the scope is disposed.</summary>
    public WorldScope Enter()
    {
        var previous = current;
        current = this;
        return new WorldScope(previous);
    }

    /// <summary>Steps the simulation at every fixed step of game time from now on (the physics layer adds its world).</summary>
    internal void AddFixedStep(IFixedStep step) => fixedSteps.Add(step);

    /// <summary>One frame: scene load, first frames, physics steps, ticks, late ticks, drawing, end of frame.</summary>
    public void Step()
    {
        using var scope = Enter();
        var seconds = clock.NextFrameSeconds();
        Time.FrameCount++;
        Time.UnscaledDeltaTime = seconds;
        Time.DeltaTime = seconds * Time.TimeScale;
        Time.UnscaledTime += seconds;
        Time.RealTime += Math.Max(seconds, clock.LastFrameRealSeconds);
        Time.Time += Time.DeltaTime;

        Scenes.CarryOutPendingLoad();
        RunFirstFrames();
        RunPhysicsSteps();

        Snapshot(framing);
        foreach (var component in tickBuffer)
        {
            if (component.IsLive && component.HasStarted)
            {
                Guard(component, static c => c.InvokeFrame());
            }
        }

        ResumeRoutines(RoutinePhase.Frame);
        RunDueCalls();

        Snapshot(lateFraming);
        foreach (var component in tickBuffer)
        {
            if (component.IsLive && component.HasStarted)
            {
                Guard(component, static c => c.InvokeLateFrame());
            }
        }

        if (Drawer is not null)
        {
            Guard(Drawer, static d => d.Draw(World.Current));
        }

        ResumeRoutines(RoutinePhase.EndOfFrame);
        endOfFrameCount++;
        CarryOutDestroys();
    }

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            using (Enter())
            {
                if (condition())
                {
                    return true;
                }
            }

            Step();
        }

        using (Enter())
        {
            return condition();
        }
    }

    public SceneObject Instantiate(Template template) => Instantiate(template, template.Position, template.Rotation);

    /// <summary>
    /// Builds a copy of the template at a world pose. <paramref name="beforeActivation"/> runs after
    /// the tree is built and placed but before any of its callbacks (the networking layer sets ids there).
    /// </summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null, Action<SceneObject>? beforeActivation = null)
    {
        SceneObject root;
        using (Enter())
        using (BeginConstruction())
        {
            root = new SceneObject(this, template.Name, parent) { Template = template };
            template.Build(root);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            beforeActivation?.Invoke(root);
        }

        return root;
    }

    /// <summary>Within the scope, new objects and components get no callbacks; they run, in creation order, when it ends.</summary>
    public ConstructionScope BeginConstruction()
    {
        constructionDepth++;
        return new ConstructionScope(this);
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
        {
            if (o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroyed)
            {
                return o;
            }
        }

        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        foreach (var o in objects)
        {
            if (o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroyed)
            {
                results.Add(o);
            }
        }
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var results = new List<SceneObject>();
        FindAllWithTag(tag, results);
        return results;
    }

    /// <summary>The first live component of a type anywhere in the world.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var component in live)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Runs the action on the target; an exception is logged, not thrown, unless <see cref="RethrowExceptions"/>.</summary>
    public void Guard<T>(T target, Action<T> action) =>
        Guard((target, action), static s => { s.action(s.target); return true; }, static s => $"in {s.target}", false);

    /// <summary>
    /// The one guarded call behind every callback into game code: runs the call on the state and returns
    /// its answer. An exception is logged as "Unhandled ..." with where it happened, and
    /// <paramref name="faulted"/> returned; with <see cref="RethrowExceptions"/> (tests) it is thrown.
    /// Static lambdas over a value state allocate nothing per call.
    /// </summary>
    internal TResult Guard<TState, TResult>(TState state, Func<TState, TResult> call, Func<TState, string> where, TResult faulted)
    {
        if (RethrowExceptions)
        {
            return call(state);
        }

        try
        {
            return call(state);
        }
        catch (Exception e)
        {
            Log.Error($"Unhandled {e.GetType().Name} {where(state)}: {e.Message}\n{e.StackTrace}");
            return faulted;
        }
    }

    internal void Register(SceneObject sceneObject) => objects.Add(sceneObject);

    internal void EndConstruction()
    {
        constructionDepth--;
        if (constructionDepth > 0)
        {
            return;
        }

        for (var i = 0; i < constructionQueue.Count; i++)
        {
            var component = constructionQueue[i];
            component.QueuedForConstruction = false;
            Apply(component);
        }

        constructionQueue.Clear();
    }

    internal void RefreshComponent(Component component)
    {
        if (constructionDepth > 0)
        {
            if (!component.QueuedForConstruction)
            {
                component.QueuedForConstruction = true;
                constructionQueue.Add(component);
            }

            return;
        }

        Apply(component);
    }

    private void Apply(Component component)
    {
        var owner = component.SceneObject;
        bool Wanted() => component.Enabled && !component.IsDestroyed && !owner.IsDestroyed && owner.ActiveInHierarchy;

        var want = Wanted();
        if (want && !component.IsCreated)
        {
            component.IsCreated = true;
            Guard(component, static c => c.InvokeCreated());
            want = Wanted();
        }

        if (want == component.IsLive)
        {
            return;
        }

        component.IsLive = want;
        if (want)
        {
            InsertLive(component);
            if (!component.HasStarted)
            {
                toStart.Add(component);
            }

            Guard(component, static c => c.InvokeEnabled());
        }
        else
        {
            RemoveLive(component);
            StopRoutinesOf(component);
            Guard(component, static c => c.InvokeDisabled());
        }
    }

    private void InsertLive(Component component)
    {
        var order = component.ExecutionOrder;
        InsertInOrder(live, component, order);
        if ((component.Ticks & TickCallbacks.PhysicsStep) != 0)
        {
            InsertInOrder(physicsStepping, component, order);
        }

        if ((component.Ticks & TickCallbacks.Frame) != 0)
        {
            InsertInOrder(framing, component, order);
        }

        if ((component.Ticks & TickCallbacks.LateFrame) != 0)
        {
            InsertInOrder(lateFraming, component, order);
        }
    }

    /// <summary>After every component of the same or a lower order, so each list keeps the order of <see cref="live"/>.</summary>
    private static void InsertInOrder(List<Component> list, Component component, int order)
    {
        var index = list.Count;
        while (index > 0 && list[index - 1].ExecutionOrder > order)
        {
            index--;
        }

        list.Insert(index, component);
    }

    private void RemoveLive(Component component)
    {
        live.Remove(component);
        if ((component.Ticks & TickCallbacks.PhysicsStep) != 0)
        {
            physicsStepping.Remove(component);
        }

        if ((component.Ticks & TickCallbacks.Frame) != 0)
        {
            framing.Remove(component);
        }

        if ((component.Ticks & TickCallbacks.LateFrame) != 0)
        {
            lateFraming.Remove(component);
        }
    }

    private void RunFirstFrames()
    {
        for (var i = 0; i < toStart.Count; i++)
        {
            var component = toStart[i];
            if (component.IsLive && !component.HasStarted)
            {
                component.HasStarted = true;
                Guard(component, static c => c.InvokeFirstFrame());
            }
        }

        // Components disabled before their first frame start when they are enabled again.
        toStart.RemoveAll(static c => c.HasStarted || c.IsDestroyed);
    }

    private void RunPhysicsSteps()
    {
        var step = Time.FixedDeltaTime;
        physicsAccumulator += Time.DeltaTime;
        var steps = 0;
        while (physicsAccumulator >= step && steps < Time.MaxStepsPerFrame)
        {
            physicsAccumulator -= step;
            steps++;
            PhysicsStepCount++;
            Snapshot(physicsStepping);
            foreach (var component in tickBuffer)
            {
                if (component.IsLive && component.HasStarted)
                {
                    Guard(component, static c => c.InvokePhysicsStep());
                }
            }

            for (var i = 0; i < fixedSteps.Count; i++)
            {
                Guard(fixedSteps[i], static p => p.Step(World.Current.Time.FixedDeltaTime));
            }

            ResumeRoutines(RoutinePhase.PhysicsStep);
        }

        if (steps == Time.MaxStepsPerFrame && physicsAccumulator > step)
        {
            physicsAccumulator = step;
        }
    }

    /// <summary>The components to tick in this loop: ones enabled during it wait for the next.</summary>
    private void Snapshot(List<Component> ticking)
    {
        tickBuffer.Clear();
        tickBuffer.AddRange(ticking);
    }
}
