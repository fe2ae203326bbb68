using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Pickups;

/// <summary>
/// The pickup a car holds: shown on the car everywhere, its use button on the owner's screen. The
/// server decides what a car holds: a car takes a pickup when the server's copy of it drives through
/// one, or when its owner says it did and the server finds that pickup near its copy; either way the
/// server destroys the pickup, so one pickup gives one car one bomb.
/// </summary>
public sealed partial class PlayerPickup : NetworkedComponent, ITriggerListener, IHeldPickup
{
    public const string BombButtonPath = ChildNames.BombButtonPath;

    [Replicated(Hook = nameof(OnCurrentPickupChange))]
    public Pickup currentPickup = Pickup.None;

    public SceneObject? bombPickup;

    private readonly Dictionary<Pickup, SceneObject?> displayPickups = new();
    private readonly Dictionary<Pickup, Button> buttons = new();
    private readonly List<SceneObject> pickupsNear = new();
    private readonly LogThrottle refusals = new();
    private SpawnPickups? spawner;

    // On the owner's peer: a throw is on its way and the server's change to None has not come back yet.
    private bool throwing;

    public Pickup CurrentPickup => currentPickup;

    public bool Holding => currentPickup != Pickup.None;

    public void LetGo() => CmdSetCurrentPickup(Pickup.None);

    /// <summary>
    /// On the owner's peer, at a press of the bomb button: true for the first press while a bomb is
    /// held, which hides the button at once; false for any press after it until the server's answer is back.
    /// </summary>
    public bool StartThrow()
    {
        if (currentPickup != Pickup.Bomb || throwing)
        {
            return false;
        }

        throwing = true;
        if (IsLocalPlayer)
        {
            // The button on the screen is the local player's; other cars this peer drives have none.
            ShowButton(Pickup.None);
        }
        return true;
    }

    /// <summary>On the server, as it throws: true if this car holds a bomb, which it then no longer holds.</summary>
    public bool TakeHeldBomb()
    {
        if (currentPickup != Pickup.Bomb)
        {
            return false;
        }

        NetworkSetCurrentPickup(Pickup.None);
        return true;
    }

    /// <summary>Shows exactly the display object of the held kind; with None the car shows nothing.</summary>
    public void SetDisplayPickup(Pickup pickup)
    {
        foreach (var (kind, display) in displayPickups)
        {
            if (display.Exists())
            {
                display.SetActive(kind == pickup);
            }
        }
    }

    /// <summary>Shows exactly the use button of the held kind.</summary>
    public void ShowButton(Pickup pickup)
    {
        foreach (var (kind, button) in buttons)
        {
            if (button.Exists())
            {
                button.SceneObject.SetActive(kind == pickup);
            }
        }
    }

    protected override void OnFirstFrame()
    {
        // Finishing takes the car off the players list; once cached, MyPlayer still finds it then,
        // so the finish can drop the pickup and the host's car can still carry explosions and removals.
        if (IsLocalPlayer)
        {
            _ = Scripts.Get<Players>()?.MyPlayer;
        }

        displayPickups[Pickup.Bomb] = bombPickup;
        var bombButton = World.FindWithTag(Tags.InteractableOverlayCanvas)?.Transform.Find(BombButtonPath)?.SceneObject.GetComponent<Button>();
        if (bombButton is not null)
        {
            buttons[Pickup.Bomb] = bombButton;
        }

        foreach (var (kind, display) in displayPickups)
        {
            if (!display.Exists())
            {
                Log.Warning(kind + " Null");
            }
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        var pickup = other.SceneObject;
        if (!pickup.CompareTag(Tags.Pickup) || currentPickup != Pickup.None || pickup.GetComponent<PickupType>() is not { } type)
        {
            return;
        }

        // The server's own copy touched it: that is the server's own judgement, for every car.
        if (IsServer)
        {
            Take(pickup, type.ThisPickupType);
            return;
        }

        if (HasAuthority)
        {
            CmdSetCurrentPickup(type.ThisPickupType);
            CmdDestroyPickup(pickup);
        }
    }

    private void OnCurrentPickupChange(Pickup newPickup)
    {
        NetworkSetCurrentPickup(newPickup);
        throwing = false;
        SetDisplayPickup(newPickup);
        if (IsLocalPlayer)
        {
            ShowButton(newPickup);
        }
    }

    /// <summary>On the server: the car holds the pickup's kind, and the pickup is gone for everybody.</summary>
    private void Take(SceneObject pickup, Pickup kind)
    {
        // Destroyed objects leave at the end of the frame; inactive at once, no other car finds it in this one.
        // A finished car is out of the race and takes nothing.
        if (!pickup.ActiveInHierarchy || GetComponent<PlayerInfo>() is { Finished: true })
        {
            return;
        }

        pickup.SetActive(false);
        NetworkSetCurrentPickup(kind);
        Spawner()?.Took(pickup.Transform.Position);
        World.Destroy(pickup);
    }

    private SpawnPickups? Spawner()
    {
        if (!spawner.Exists())
        {
            spawner = World.FindComponent<SpawnPickups>();
        }

        return spawner;
    }

    /// <summary>On the server: the pickup of that kind nearest to this car's copy, within reach; none if there is none.</summary>
    private SceneObject? NearestPickup(Pickup kind)
    {
        World.FindAllWithTag(Tags.Pickup, pickupsNear);
        SceneObject? nearest = null;
        var best = float.MaxValue;
        foreach (var pickup in pickupsNear)
        {
            if (pickup.GetComponent<PickupType>() is not { } type || type.ThisPickupType != kind)
            {
                continue;
            }

            var distance = CarReach.DistanceFrom(SceneObject, pickup.Transform.Position);
            if (distance <= CarReach.Reach && distance < best)
            {
                best = distance;
                nearest = pickup;
            }
        }

        pickupsNear.Clear();
        return nearest;
    }

    [Command]
    private void CmdSetCurrentPickupBody(Pickup newPickup)
    {
        if (!Enum.IsDefined(newPickup))
        {
            Log.Warning($"CmdSetCurrentPickup with unknown pickup {(int)newPickup} on {SceneObject.Name} ignored.");
            return;
        }

        // Letting go is always the owner's to decide.
        if (newPickup == Pickup.None)
        {
            NetworkSetCurrentPickup(Pickup.None);
            return;
        }

        // Already holding one (often because the server's copy took this very pickup first): the request changes nothing.
        if (currentPickup != Pickup.None)
        {
            return;
        }

        // Taking is a request: it holds only for a pickup that the server has, near its copy of the car.
        var pickup = NearestPickup(newPickup);
        if (pickup is null)
        {
            if (refusals.TryTake(Time.UnscaledTime, out var skipped))
            {
                // Two cars through one pickup is a race the other car won, not a false claim.
                var text = LogThrottle.WithSkipped($"CmdSetCurrentPickup from {SceneObject.Name} ignored: no {newPickup} pickup near its car.", skipped);
                if (Spawner()?.TookNear(Transform.Position, 2f * CarReach.Reach) == true)
                {
                    Log.Info(text);
                }
                else
                {
                    Log.Warning(text);
                }
            }

            return;
        }

        Take(pickup, newPickup);
    }

    /// <summary>
    /// The owner names the pickup it drove through, right after asking for it. The server has already
    /// destroyed the pickup it gave for that request; a pickup still standing was given to nobody and
    /// stays on the track for the others, so this destroys nothing.
    /// </summary>
    [Command]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "The pickup stays in the command's payload, which peers send.")]
    private void CmdDestroyPickupBody(SceneObject? pickup)
    {
    }
}
