using System.Numerics;
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Pickups;

/// <summary>The host's pickup spawner: every interval it puts a random pickup on a spawn point that has none.</summary>
public sealed partial class SpawnPickups : NetworkedComponent
{
    public const float OccupiedRadius = 0.75f;

    public PickupSpawnpoints? spawnpoints;
    public float spawnInerval = 5f;
    public Template[] pickups = [];

    private readonly List<Collider> overlaps = new();
    private readonly Random random = new();

    // Where and when (real seconds) cars took the last few pickups, on the server.
    private readonly (Vector3 Position, double Time)[] taken = new (Vector3, double)[8];
    private int takenNext;

    /// <summary>One spawn cycle per wait, for as long as the component lives and this peer hosts.</summary>
    public IEnumerator<Wait> Spawner(float seconds)
    {
        while (true)
        {
            yield return Wait.Seconds(seconds);
            var points = spawnpoints;

            // A host that has just stopped hosting still shows the race until the start scene is in.
            if (!points.Exists() || !IsHost)
            {
                yield break;
            }

            for (var attempt = 0; attempt < points.Spawnpoints.Count; attempt++)
            {
                var point = points.Spawnpoints[random.Next(points.Spawnpoints.Count)];
                if (point.SceneObject.IsDestroyed || IsOccupied(point.Position))
                {
                    continue;
                }

                CmdSpawnPickup(pickups[random.Next(pickups.Length)], point.Position, point.Rotation);
                break;
            }
        }
    }

    /// <summary>On the server: a car took a pickup at <paramref name="position"/>.</summary>
    public void Took(Vector3 position)
    {
        taken[takenNext] = (position, Time.UnscaledTime);
        takenNext = (takenNext + 1) % taken.Length;
    }

    /// <summary>On the server: true if a car took a pickup within <paramref name="reach"/> of the point in the last second.</summary>
    public bool TookNear(Vector3 point, float reach)
    {
        foreach (var (position, time) in taken)
        {
            if (time > 0 && Time.UnscaledTime - time <= 1.0 && Vector3.Distance(position, point) <= reach)
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnCreated()
    {
        var manager = NetworkManager.Find(World);
        foreach (var pickup in pickups)
        {
            manager?.RegisterSpawnable(pickup);
        }
    }

    protected override void OnFirstFrame()
    {
        var marker = World.FindWithTag(Tags.PickupSpawnpoints);
        if (marker is null)
        {
            return;
        }

        spawnpoints = marker.GetComponent<PickupSpawnpoints>();
        if (!IsHost)
        {
            return;
        }

        // Checked once, before the routine starts: with no templates, the random index would be 0
        // into an empty array and throw.
        if (spawnpoints is null || spawnpoints.Spawnpoints.Count == 0 || pickups.Length == 0)
        {
            Log.Warning("Pickup spawner needs at least one spawn point and one pickup template; no pickups will appear.");
            return;
        }

        StartRoutine(Spawner(spawnInerval));
    }

    private bool IsOccupied(Vector3 position)
    {
        World.Physics.OverlapSphere(position, OccupiedRadius, overlaps);
        foreach (var collider in overlaps)
        {
            // Other colliders in range don't count; only a pickup blocks the point.
            if (collider.SceneObject.CompareTag(Tags.Pickup))
            {
                overlaps.Clear();
                return true;
            }
        }

        overlaps.Clear();
        return false;
    }

    [Command(HostOnly = true)]
    private void CmdSpawnPickupBody([Codec(typeof(TemplateRefCodec))] Template? pickup, Vector3 position, Quaternion rotation)
    {
        // Only the host's direct call can name a template; over the network it arrives as none.
        if (pickup is null)
        {
            return;
        }

        var copy = World.Instantiate(pickup, position, rotation);
        NetworkManager.Find(World)?.Spawn(copy);
    }
}
