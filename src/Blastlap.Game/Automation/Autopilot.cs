using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Computer;
using Blastlap.Game.Content;
using Blastlap.Game.Pickups;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Automation;

/// <summary>
/// Steers the local car round the track by holding the on-screen left and right buttons through the
/// UI's pointer events, as a player's thumbs would, and taps the bomb button when a car is ahead
/// within a throw's reach; it never touches the car's body.
/// </summary>
public sealed class Autopilot : Component
{
    public const int LeftPointer = 9001;
    public const int RightPointer = 9002;
    public const int BombPointer = 9003;

    /// <summary>How many waypoints ahead of the nearest one the car aims at.</summary>
    public int lookAhead = 3;

    /// <summary>Heading error, in degrees, below which the car drives straight.</summary>
    public float deadZone = 4f;

    /// <summary>
    /// A throw reaches a car this far ahead of this one, in metres along its heading, judged where the
    /// car will be when the bomb comes down <see cref="throwLead"/> seconds later.
    /// </summary>
    public float throwNear = 10f;

    public float throwFar = 25f;

    /// <summary>How far off the heading, in degrees, a car still counts as in front.</summary>
    public float throwCone = 20f;

    /// <summary>About how long a thrown bomb flies, in seconds; the car ahead drives on meanwhile.</summary>
    public float throwLead = 0.35f;

    private readonly SteeringButtons buttons = new(LeftPointer, RightPointer);
    private readonly TrackSteering steering = new();

    // Where each other car was when last seen and on which frame, for how fast it goes.
    private readonly Dictionary<SceneObject, (Vector3 Position, long Frame)> lastSeen = new();
    private int sceneLoads = -1;

    // Looked up again only when gone: searching the world for them on every frame cost more than the driving.
    private TrackWaypoints? waypoints;
    private SceneObject? overlay;
    private Button? overlayButton;
    private Canvas? overlayCanvas;

    /// <summary>How long, in seconds of game time, a tapped bomb button may stay before it is tapped again.</summary>
    public float tapAgainAfter = 1f;

    // Set by a tap and cleared when the button goes, so one held bomb gets one tap however long the
    // server's answer takes; a tap that the button never took is tried again after a while.
    private bool tappedBomb;
    private double tappedAt;

    // The car last seen released, so the log says once per car when the driving starts.
    private SceneObject? drivingCar;

    protected override void OnFrame()
    {
        if (sceneLoads != World.Scenes.LoadCount)
        {
            sceneLoads = World.Scenes.LoadCount;
            steering.Reset();
            tappedBomb = false;
            lastSeen.Clear();
            waypoints = null;
            overlay = null;
        }

        var car = Scripts.Get<Players>()?.MyPlayer;
        if (waypoints is not { IsActiveAndEnabled: true })
        {
            waypoints = World.FindComponent<TrackWaypoints>();
        }

        if (car is null || waypoints is null || waypoints.points.Count == 0 || car.GetComponent<PlayerInfo>() is { Finished: true })
        {
            Hold(false, false);
            return;
        }

        if (car != drivingCar && car.GetComponent<PlayerMove>() is { Moveable: true })
        {
            drivingCar = car;
            Log.Info($"Autopilot: the car {car.Name} is released, {car.GetComponent<PlayerInfo>()?.laps ?? 0} lap crossings behind it; driving.");
        }

        steering.lookAhead = lookAhead;
        steering.deadZone = deadZone;
        var turn = steering.Turn(waypoints.points, car.Transform.Position, car.Transform.Forward);
        Hold(turn < 0, turn > 0);

        // It follows the line and takes the pickups that lie on it: aiming at pickups off the line drove
        // cars into the walls of the bends (a recovery in most races, and laps half again as long).
        var bombButton = BombButton(out var canvas);
        ThrowAtCarAhead(car, bombButton, canvas);
    }

    protected override void OnDisabled() => Hold(false, false);

    private void Hold(bool left, bool right) => buttons.Hold(World, left, right);

    /// <summary>The bomb button while it shows, which is while the car holds a bomb.</summary>
    private Button? BombButton(out Canvas? canvas)
    {
        if (overlay is not { IsDestroyed: false, ActiveInHierarchy: true, Tag: Tags.InteractableOverlayCanvas })
        {
            overlay = World.FindWithTag(Tags.InteractableOverlayCanvas);
            overlayButton = null;
        }

        // Looked up by path once per overlay, not on every frame.
        if (overlayButton is null || overlayButton.SceneObject.IsDestroyed)
        {
            overlayButton = overlay?.Transform.Find(PlayerPickup.BombButtonPath)?.SceneObject.GetComponent<Button>();
            overlayCanvas = overlay?.GetComponent<Canvas>();
        }

        var button = overlayButton;
        canvas = overlayCanvas;
        return button is not null && canvas is not null && button.SceneObject.ActiveInHierarchy && button.Interactable ? button : null;
    }

    private void ThrowAtCarAhead(SceneObject car, Button? button, Canvas? canvas)
    {
        if (button is null || canvas is null)
        {
            tappedBomb = false;
            return;
        }

        // Looked at on every frame while a bomb is held, so the other cars' speeds are known at once.
        // A spinning car would throw wherever it happens to point.
        var carAhead = CarAhead(car);
        if (tappedBomb && World.Time.Time - tappedAt > tapAgainAfter)
        {
            tappedBomb = false;
        }

        if (tappedBomb || car.GetComponent<PlayerSpin>() is { degreesLeft: > 0f } || !carAhead)
        {
            return;
        }

        tappedBomb = true;
        tappedAt = World.Time.Time;
        var point = canvas.CanvasToScreen(button.CanvasRect.Center);
        var events = UiEventSystem.Of(World);
        events.PointerDown(BombPointer, point);
        events.PointerUp(BombPointer, point);
    }

    /// <summary>Whether another racing car will be roughly in front, between <see cref="throwNear"/> and <see cref="throwFar"/> ahead, when a bomb thrown now comes down.</summary>
    private bool CarAhead(SceneObject car)
    {
        var players = Scripts.Get<Players>()?.PlayersList;
        if (players is null)
        {
            return false;
        }

        var forward = Vector3.Normalize(Flat(car.Transform.Forward));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var cone = MathF.Tan(throwCone * MathF.PI / 180f);
        var dt = World.Time.DeltaTime;
        var found = false;
        foreach (var other in players)
        {
            if (other == car || !other.Exists() || other.GetComponent<PlayerInfo>() is not { Finished: false })
            {
                continue;
            }

            // The speed from last frame's position only: an older one may span a pause or a jump.
            var position = other.Transform.Position;
            var frame = World.Time.FrameCount;
            var velocity = dt > 0f && lastSeen.TryGetValue(other, out var last) && last.Frame == frame - 1 ? (position - last.Position) / dt : Vector3.Zero;
            lastSeen[other] = (position, frame);
            var gap = Flat(position + (velocity * throwLead) - car.Transform.Position);
            var ahead = Vector3.Dot(gap, forward);
            found |= ahead >= throwNear && ahead <= throwFar && MathF.Abs(Vector3.Dot(gap, right)) <= ahead * cone;
        }

        return found;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };
}
