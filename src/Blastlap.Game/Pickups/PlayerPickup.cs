using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Pickups;

/// <summary>The pickup a car holds: shown on the car everywhere, its use button on the owner's screen; the owner takes pickups by driving through them.</summary>
public sealed partial class PlayerPickup : NetworkedComponent
{
    public const string BombButtonPath = ChildNames.BombButtonPath;

    [Replicated(Hook = nameof(OnCurrentPickupChange))]
    public Pickup currentPickup = Pickup.None;

    public SceneObject? bombPickup;

    private readonly Dictionary<Pickup, SceneObject?> displayPickups = new();
    private readonly Dictionary<Pickup, Button> buttons = new();

    // On the owner's peer: a throw is on its way and the server's change to None has not come back yet.
    private bool throwing;

    public Pickup CurrentPickup => currentPickup;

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

    protected override void OnTriggerEnter(Collider other)
    {
        var pickup = other.SceneObject;
        if (!pickup.CompareTag(Tags.Pickup) || !HasAuthority || currentPickup != Pickup.None)
        {
            return;
        }

        var type = pickup.GetComponent<PickupType>();
        if (type is null)
        {
            return;
        }

        CmdSetCurrentPickup(type.ThisPickupType);
        CmdDestroyPickup(pickup);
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

    [Command]
    private void CmdSetCurrentPickupBody(Pickup newPickup)
    {
        if (!Enum.IsDefined(newPickup))
        {
            Log.Warning($"CmdSetCurrentPickup with unknown pickup {(int)newPickup} on {SceneObject.Name} ignored.");
            return;
        }

        NetworkSetCurrentPickup(newPickup);
    }

    [Command]
    private void CmdDestroyPickupBody(SceneObject? pickup)
    {
        if (!pickup.Exists() || !pickup.CompareTag(Tags.Pickup))
        {
            return;
        }

        // Pickups belong to the server; an object that another connection owns is not this car's to take.
        var owner = pickup.GetComponent<NetworkObject>()?.Owner;
        if (owner is not null && owner != NetworkObject?.Owner)
        {
            Log.Warning($"CmdDestroyPickup from {SceneObject.Name} for {pickup.Name}, which another player owns, ignored.");
            return;
        }

        World.Destroy(pickup);
    }
}
