using System.Numerics;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking;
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

    /// <summary>Never ends by itself: one spawn cycle per wait, for as long as the component lives.</summary>
    public IEnumerator<Wait> Spawner(float seconds)
    {
        while (true)
        {
            yield return Wait.Seconds(seconds);
            var points = spawnpoints;
            if (!points.Exists())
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
