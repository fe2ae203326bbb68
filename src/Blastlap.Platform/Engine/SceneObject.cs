/*
 * Ties a tree of objects to a world: a Transform holds the parent and child links, and this class
 * holds the components and works out whether the object counts as active. The constructor
 * registers the object with its world, and components reach the world through RefreshComponent
 * when they are added or when the active state flips. SetActive, a change of parent and
 * construction all end in UpdateActiveInHierarchy, which pushes the result down the tree. The
 * component searches walk the same links and pass over destroyed components.
 */
using System.Numerics;

namespace Blastlap.Platform.Engine;

/// <summary>An object of a world's scene: name, tag, active flag, transform and components.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new();
    /// <summary>
    /// The object's own switch, kept apart from ActiveInHierarchy so a child that was turned off
    /// stays off when its parent comes back on.
    /// </summary>
    private bool activeSelf = true;
    private bool survivesSceneLoads;

    /// <summary>Creates an object in the ambient world (<see cref="World.Current"/>).</summary>
    public SceneObject(string name, Transform? parent = null)
        : this(World.Current, name, parent)
    {
    }

    /// <summary>
    /// Throws nothing itself for a null parent: the object then becomes a root.
    /// </summary>
    public SceneObject(World world, string name, Transform? parent = null)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        Scene = world.Scenes.ActiveScene;
        // World, Name, Transform and Scene are set by now, so the world receives an object whose
        // basic properties can be read.
        world.Register(this);
        if (parent is not null)
        {
            // The new local pose is kept as it is, so the object starts at the parent's origin and
            // takes on its rotation and scale.
            Transform.SetParent(parent, keepWorldPose: false);
        }

        // ActiveInHierarchy starts false, so for a root this call is what turns it on. With a
        // parent, SetParent has already done so through OnParentChanged and this finds nothing to
        // change.
        UpdateActiveInHierarchy();
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    public Transform Transform { get; }

    /// <summary>The template this object was copied from, for roots made by <see cref="World.Instantiate(Template, Vector3, Quaternion, Transform?, Action{SceneObject}?)"/>.</summary>
    public Template? Template { get; internal set; }

    /// <summary>The scene that was active when the object was made; null for objects that survive scene loads.</summary>
    public string? Scene { get; private set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// A cached result: true only if this object and its ancestors were switched on when it was
    /// last worked out.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>A root object marked so stays when another scene loads (the network manager does).</summary>
    public bool SurvivesSceneLoads
    {
        // The root's flag answers for the whole tree, so a child reads true once its root is
        // marked.
        get => Transform.Root.SceneObject.survivesSceneLoads;
        set
        {
            survivesSceneLoads = value;
            if (value)
            {
                Scene = null;
            }
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Under an inactive parent this only records the choice; it takes effect when the parent
    /// becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        UpdateActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to {component.SceneObject.Name}.");
        }

        // The owner and the list entry come before the refresh, so code run by it can already use
        // SceneObject and find the component.
        component.SceneObject = this;
        components.Add(component);
        World.RefreshComponent(component);
        return component;
    }

    /// <summary>Adds a component and sets its fields before any of its callbacks run.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var component = new T();
        component.SceneObject = this;
        // The owner is set but the component is not yet listed: configure can reach the object,
        // GetComponent does not find the new component, and if configure throws it is never added.
        configure(component);
        components.Add(component);
        World.RefreshComponent(component);
        return component;
    }

    /// <summary>
    /// T may be a base class or an interface; with several matches the one added first wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends without clearing, so a caller that reuses a list must empty it first.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first match on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since its descendants are
        // inactive too.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every match on this object and its descendants, depth first, appended to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Unlike inactive objects, destroyed ones are left out with their branch even when
        // includeInactive is true.
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return;
        }

        GetComponents(results);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    /// <summary>
    /// Starts at this object, then climbs to the root; inactive ancestors are searched as well.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public static SceneObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        World.Current.Instantiate(template, position, rotation);

    public static void Destroy(SceneObject? target) => World.Current.Destroy(target);

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void OnParentChanged() => UpdateActiveInHierarchy();

    /// <summary>
    /// Example: with parent P on, child A on and child B off, P.SetActive(false) turns A off and
    /// leaves B alone; P.SetActive(true) turns A back on, while B still computes false and returns
    /// early.
    /// </summary>
    private void UpdateActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var active = activeSelf && !IsDestroyed && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (active == ActiveInHierarchy)
        {
            return;
        }

        // Stored before the children are visited, because each child reads its parent's value to
        // compute its own.
        ActiveInHierarchy = active;

        // Deactivation disables children first; activation enables the parent first.
        if (!active)
        {
            for (var i = 0; i < Transform.ChildCount; i++)
            {
                Transform.GetChild(i).SceneObject.UpdateActiveInHierarchy();
            }
        }

        // Counting by index lets a refresh add a component and have it reached here; a foreach
        // would throw when the list changed.
        for (var i = 0; i < components.Count; i++)
        {
            World.RefreshComponent(components[i]);
        }

        if (active)
        {
            // Each child reads this object's flag afresh, so if a refresh above switched the
            // object off again, the children stay off.
            for (var i = 0; i < Transform.ChildCount; i++)
            {
                Transform.GetChild(i).SceneObject.UpdateActiveInHierarchy();
            }
        }
    }
}
