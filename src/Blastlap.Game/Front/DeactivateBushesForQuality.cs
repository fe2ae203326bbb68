/*
 * Reads the quality level once, on the first frame, so a later change of level does not alter the
 * scenery. Each container's active descendants are gathered into one reused list, then destroyed
 * by their position in it.
 */
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Front;

/// <summary>Thins out a racetrack's scenery at the two lowest quality levels: all of it at 0, every other piece at 1.</summary>
public sealed class DeactivateBushesForQuality : Component
{
    public SceneObject[] bushContainers = [];

    protected override void OnFirstFrame()
    {
        var level = World.Settings.QualityLevel;
        if (level is not (0 or 1))
        {
            return;
        }

        var collected = new List<SceneObject>();
        foreach (var container in bushContainers)
        {
            if (!container.Exists())
            {
                continue;
            }

            collected.Clear();
            CollectActiveDescendants(container.Transform, collected);
            // The walk is complete before anything is destroyed. Positions restart for each
            // container: at level 1, five pieces lose 0, 2 and 4.
            for (var j = 0; j < collected.Count; j++)
            {
                if (level == 0 || j % 2 == 0)
                {
                    Destroy(collected[j]);
                }
            }
        }
    }

    private static void CollectActiveDescendants(Transform parent, List<SceneObject> collected)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            // An inactive object is skipped with everything below it, so it does not shift the
            // every-other count.
            if (!child.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            collected.Add(child.SceneObject);
            CollectActiveDescendants(child, collected);
        }
    }
}
