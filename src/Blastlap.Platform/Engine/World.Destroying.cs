namespace Blastlap.Platform.Engine;

/// <summary>Destruction: deferred to the end of the frame, at once for scene unloads.</summary>
public sealed partial class World
{
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject? target)
    {
        if (target is null || target.IsDestroyed || destroyQueue.Contains(target))
        {
            return;
        }

        destroyQueue.Add(target);
    }

    public void Destroy(Component? target)
    {
        if (target is null || target.IsDestroyed || target.PendingDestroy)
        {
            return;
        }

        target.PendingDestroy = true;
        componentDestroyQueue.Add(target);
    }

    /// <summary>Destroys at once; the engine uses it for scene unloads, tests for set-up.</summary>
    public void DestroyImmediate(SceneObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        target.SetActive(false);
        DestroyTree(target);
        target.Transform.Parent?.DetachChild(target.Transform);
    }

    internal void UnloadSceneObjects()
    {
        var doomed = new List<SceneObject>();
        foreach (var o in objects)
        {
            if (o.Transform.Parent is null && !o.SurvivesSceneLoads && !o.IsDestroyed)
            {
                doomed.Add(o);
            }
        }

        // Newest first, the reverse of how the scene was built, so what an object leans on (a scene's
        // own objects, for what was spawned into it) is still there while it is disabled.
        for (var i = doomed.Count - 1; i >= 0; i--)
        {
            doomed[i].SetActive(false);
        }

        for (var i = doomed.Count - 1; i >= 0; i--)
        {
            DestroyImmediate(doomed[i]);
        }
    }

    private void CarryOutDestroys()
    {
        for (var i = 0; i < componentDestroyQueue.Count; i++)
        {
            var component = componentDestroyQueue[i];
            DestroyComponentNow(component);
        }

        componentDestroyQueue.Clear();

        for (var i = 0; i < destroyQueue.Count; i++)
        {
            DestroyImmediate(destroyQueue[i]);
        }

        destroyQueue.Clear();
    }

    private void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        component.Enabled = false;
        if (component.IsCreated)
        {
            Guard(component, static c => c.InvokeDestroyed());
        }

        component.IsDestroyed = true;
        CancelCallsOf(component);
        component.SceneObject.RemoveComponent(component);
    }

    private void DestroyTree(SceneObject target)
    {
        var transform = target.Transform;
        for (var i = transform.ChildCount - 1; i >= 0; i--)
        {
            DestroyTree(transform.GetChild(i).SceneObject);
        }

        foreach (var component in target.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            if (component.IsLive)
            {
                component.IsLive = false;
                RemoveLive(component);
                StopRoutinesOf(component);
                Guard(component, static c => c.InvokeDisabled());
            }

            if (component.IsCreated)
            {
                Guard(component, static c => c.InvokeDestroyed());
            }

            component.IsDestroyed = true;
            CancelCallsOf(component);
        }

        target.IsDestroyed = true;
        transform.Moved = null;
        objects.Remove(target);
    }
}
