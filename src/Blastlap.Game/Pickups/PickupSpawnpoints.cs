using Blastlap.Platform.Engine;

namespace Blastlap.Game.Pickups;

/// <summary>The racetrack's pickup spawn points: the active descendants of the marker object, fixed when it is created.</summary>
public sealed class PickupSpawnpoints : Component
{
    private readonly List<Transform> spawnpoints = new();

    public IReadOnlyList<Transform> Spawnpoints => spawnpoints;

    protected override void OnCreated()
    {
        AddActive(Transform);
        for (var i = 0; i < spawnpoints.Count; i++)
        {
            if (spawnpoints[i] == Transform)
            {
                spawnpoints.RemoveAt(i);
                i--;
            }
        }
    }

    // Depth first, the marker itself first; an inactive object hides its whole subtree.
    private void AddActive(Transform t)
    {
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        spawnpoints.Add(t);
        for (var i = 0; i < t.ChildCount; i++)
        {
            AddActive(t.GetChild(i));
        }
    }
}
