/*
 * Builds the race scene in code: ground, walls, lap trigger, start slots, race scripts, two screen
 * overlays, pickups, camera and light. Build runs the steps one after another, and two of them
 * hand objects on: the object from BuildScripts supplies the components the text overlay reads,
 * and the TouchControls from BuildTouchControls receives the steering buttons' events. Those two
 * must therefore exist before the overlays that use them. Asphalt, walls, lap line, start slots
 * and waypoints take their places from the shared Layout, so changing its numbers moves them
 * together.
 */
using System.Numerics;
using Blastlap.Game.Automation;
using Blastlap.Game.Car;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Scenes;

/// <summary>The "Testing" racetrack: a walled stadium loop with the lap line and the start grid on its near straight.</summary>
public static class TestingScene
{
    public const string Name = "Testing";
    public const int Laps = 3;

    /// <summary>
    /// Once round the centre line is 2 × 70 + 2π × 24, about 290.8 units. The asphalt reaches 7
    /// units to either side, so it runs from radius 17 to 31 in the bends. Half the width plus the
    /// wall must stay below the radius, or the inner edge would cross the centre of the bend.
    /// </summary>
    public static readonly TrackLayout Layout = new(straightLength: 70f, radius: 24f, width: 14f);

    private static readonly Vector3 Up = new(0f, 1f, 0f);
    private static readonly PhysicsMaterial WallMaterial = new() { Friction = 0.1f, Bounciness = 0.5f };
    private static readonly PhysicsMaterial GroundMaterial = new() { Friction = 0.05f, Bounciness = 0f };

    public static void Build(World world)
    {
        BuildGround();
        BuildWalls();
        BuildLapLine();
        BuildStartGrid();
        var scripts = BuildScripts();
        BuildOverlay(scripts);
        var touchControls = BuildTouchControls();
        BuildInteractableOverlay(touchControls);
        // Pickups receive the same Layout, so they can be placed from the geometry that the walls
        // and the asphalt use.
        PickupsScene.Build(world, Layout);
        BuildCamera();
        BuildLight();
        new SceneObject("Load Start On Disconnect").AddComponent<LoadStartOnDisconnect>();
        new SceneObject("Time Scale On Load").AddComponent<Front.TimeScaleOnLoad>();
        var waypoints = new SceneObject("Waypoints").AddComponent<TrackWaypoints>();
        waypoints.points = Layout.Waypoints(4f);
    }

    /// <summary>
    /// The slab is 1 unit thick and centred at y = -0.5, which puts its top at y = 0, the height
    /// the track is measured from. Its size does not follow Layout: the outer walls now reach about
    /// x = ±67 and z = ±32, inside the slab's ±130 and ±100, but a much larger course would need a
    /// larger slab.
    /// </summary>
    private static void BuildGround()
    {
        SceneKit.SolidBox("Ground", null, new Vector3(0f, -0.5f, 0f), new Vector3(260f, 1f, 200f), new Color(0.3f, 0.55f, 0.28f), material: GroundMaterial);
        // The strip lies 0.02 above the ground's top, because two surfaces at the same height
        // would flicker through each other.
        var asphalt = SceneKit.Shape("Asphalt", null, Ribbon(-Layout.Width / 2f, Layout.Width / 2f, 0.02f), new Color(0.22f, 0.22f, 0.25f), Vector3.Zero);
        asphalt.GetComponent<MeshRenderer>()!.Material.DoubleSided = true;
        // The painted line spans y = 0.01 to 0.05, so its top shows above the asphalt at 0.02. It
        // is only a shape; crossing it is detected by the trigger from BuildLapLine at the same x
        // and z.
        SceneKit.Shape("Line", null, Mesh.Box(0.8f, 0.04f, Layout.Width), Color.White, new Vector3(0f, 0.03f, -Layout.Radius));
    }

    /// <summary>
    /// Each side of the track is a ring of 72 straight boxes, each laid along the chord between two
    /// neighbouring points of an offset line.
    /// </summary>
    private static void BuildWalls()
    {
        const float height = 1.4f;
        const float thickness = 1f;
        var wallColor = new Color(0.85f, 0.85f, 0.9f);
        // The offset is to the middle of the wall: 7 + 0.5 = 7.5, which leaves the wall's
        // track-side face at 7, flush with the edge of the asphalt.
        var half = Layout.Width / 2f + (thickness / 2f);
        var segments = 72;
        // Takes the values -1 and 1 only, inner ring first, since a negative offset lies inside
        // the centre line.
        for (var side = -1; side <= 1; side += 2)
        {
            var offset = side * half;
            for (var i = 0; i < segments; i++)
            {
                var a = Layout.PointAt(i * Layout.Length / segments, offset);
                // For the last segment the distance comes to a full lap, which PointAt wraps back
                // to the lap line, so the ring closes without a special case.
                var b = Layout.PointAt((i + 1) * Layout.Length / segments, offset);
                var middle = (a + b) / 2f + new Vector3(0f, height / 2f, 0f);
                var along = b - a;
                // The extra 0.6 lengthens the box by 0.3 at each end, so neighbours overlap and no
                // wedge opens between them where the wall bends.
                var length = along.Length() + 0.6f;
                // The box is long in its own z axis, so it has to be turned by the yaw of the
                // chord to lie along the wall.
                var yaw = EulerAngles.YawOf(along);
                // An even segment count keeps the two colours alternating across the join at the
                // lap line as well.
                var color = i % 2 == 0 ? wallColor : new Color(0.85f, 0.2f, 0.2f);
                SceneKit.SolidBox(side < 0 ? "Inner Wall" : "Outer Wall", null, middle, new Vector3(thickness, height, length), color, yaw, WallMaterial);
            }
        }
    }

    private static void BuildLapLine()
    {
        var line = new SceneObject("Lap Counter") { Tag = Tags.LapCounter };
        line.Transform.Position = new Vector3(0f, 1f, -Layout.Radius);
        // A yaw of 90 degrees turns the box's x axis across the track and leaves its 1 unit of
        // depth along the race direction.
        line.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var trigger = line.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // At 14 + 2 = 16 units wide, the trigger reaches 8 to each side, through the full
        // thickness of both walls, so a car cannot pass beside it. Its height of 3 around y = 1
        // covers y = -0.5 to 2.5.
        trigger.Size = new Vector3(Layout.Width + 2f, 3f, 1f);
        line.AddComponent<LapCounter>();
    }

    /// <summary>
    /// Slots are counted from 0 but named from 1. The ride height is added because a grid slot is a
    /// point on the track, and the yaw of 90 degrees faces the cars along +x, the race direction on
    /// this straight.
    /// </summary>
    private static void BuildStartGrid()
    {
        for (var i = 0; i < 8; i++)
        {
            var slot = new SceneObject($"Start Position {i + 1}");
            slot.Transform.Position = Layout.GridSlot(i) + new Vector3(0f, CarTemplate.RideHeight, 0f);
            slot.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
            slot.AddComponent<StartPosition>();
        }
    }

    /// <summary>
    /// Puts the race logic on one object and returns it, so that BuildOverlay can fetch LevelData
    /// and FinishedPlayers from it with GetComponent. Removing either component here would leave
    /// its text without a source.
    /// </summary>
    private static SceneObject BuildScripts()
    {
        var scripts = new SceneObject("Scripts");
        scripts.AddComponent<NetworkObject>();
        scripts.AddComponent<Scripts>();
        scripts.AddComponent<Players>();
        scripts.AddComponent<Items>();
        scripts.AddComponent<LevelData>().laps = Laps;
        scripts.AddComponent<FinishedPlayers>();
        var start = scripts.AddComponent<OnPlayersInList>();
        start.countdownCanvas = CountdownTemplate.CountdownCanvas;
        start.waitBeforeAllPlayersConnected = 1f;
        return scripts;
    }

    private static void BuildOverlay(SceneObject scripts)
    {
        var overlay = SceneKit.ScreenCanvas("Overlay Canvas", Tags.OverlayCanvas);
        var laps = SceneKit.Label("Laps Text", overlay.Transform, string.Empty, 40, RaceScreen.TopLeft, RaceScreen.LapsSize, RaceScreen.LapsPosition, Color.White, backdrop: RaceScreen.Backdrop);
        laps.SceneObject.AddComponent<LapsText>().levelData = scripts.GetComponent<LevelData>();

        var winners = SceneKit.Label("Winners Text", overlay.Transform, string.Empty, 34, RaceScreen.TopCentre, RaceScreen.BoardSize, RaceScreen.BoardPosition, Color.White, backdrop: RaceScreen.Backdrop);
        winners.VerticalAlignment = VerticalAlignment.Top;
        winners.SceneObject.AddComponent<WinnersText>().finishedPlayers = scripts.GetComponent<FinishedPlayers>();
        // Hidden only after its component has been added and given its source, so it is complete
        // when something activates it.
        winners.SceneObject.SetActive(false);

        var paused = SceneKit.Label("Paused Text", overlay.Transform, string.Empty, 44, RaceScreen.BottomCentre, RaceScreen.BannerSize, RaceScreen.BannerPosition, new Color(1f, 0.9f, 0.3f), backdrop: RaceScreen.Backdrop);
        paused.SceneObject.SetActive(false);
    }

    private static TouchControls BuildTouchControls()
    {
        var controls = new SceneObject("Touch Controls") { Tag = Tags.TouchControls };
        controls.AddComponent<KeyboardSteering>();
        controls.AddComponent<KeyboardPause>();
        return controls.AddComponent<TouchControls>();
    }

    /// <summary>
    /// Steering needs both halves of a press, since a button is held through a bend: Pressed starts
    /// it and Released ends it. Pause and exit act once, on Clicked. The sort order of 1 is set
    /// only on this canvas.
    /// </summary>
    private static void BuildInteractableOverlay(TouchControls touchControls)
    {
        var overlay = SceneKit.ScreenCanvas("Interactable Overlay Canvas", Tags.InteractableOverlayCanvas, sortOrder: 1);
        var pauseButtons = overlay.AddComponent<PauseButtons>();
        var steer = new Color(0.1f, 0.1f, 0.15f, 0.45f);

        var left = SceneKit.Button(SteeringButtons.Left, overlay.Transform, "<", RaceScreen.BottomLeft, RaceScreen.SteerSize, RaceScreen.LeftPosition, steer);
        left.Pressed += touchControls.LeftButtonDown;
        left.Released += touchControls.LeftButtonUp;

        var right = SceneKit.Button(SteeringButtons.Right, overlay.Transform, ">", RaceScreen.BottomRight, RaceScreen.SteerSize, RaceScreen.RightPosition, steer);
        right.Pressed += touchControls.RightButtonDown;
        right.Released += touchControls.RightDuttonUp;

        var pause = SceneKit.Button("Pause Button", overlay.Transform, "II", RaceScreen.TopRight, RaceScreen.PauseSize, RaceScreen.PausePosition, steer);
        pause.Clicked += pauseButtons.OnPauseButtonClick;

        var exit = SceneKit.Button("Exit Button", overlay.Transform, "Exit race", RaceScreen.TopRight, RaceScreen.ExitSize, RaceScreen.ExitPosition, new Color(0.75f, 0.15f, 0.1f, 0.9f));
        exit.Clicked += pauseButtons.OnExitGameButtonClick;
        // The exit button starts hidden, so a race cannot be left by a stray tap until it is
        // activated.
        exit.SceneObject.SetActive(false);
    }

    private static void BuildCamera()
    {
        var rig = new SceneObject("Camera Rig");
        rig.Transform.Position = Layout.GridSlot(0);
        rig.Transform.EulerAngles = new Vector3(58f, 0f, 0f);
        var cameraObject = new SceneObject("Camera", rig.Transform) { Tag = Tags.MainCamera };
        // The camera sits 30 units back along the rig's own view axis, so it looks straight at the
        // rig's position. With the pitch of 58 degrees that is about 25.4 units up and 15.9
        // towards -z, which means moving the rig moves the point looked at.
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -30f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.ClearColor = new Color(0.5f, 0.72f, 0.95f);
        var control = rig.AddComponent<CameraControl>();
        // The listener is on the rig, so sounds are heard from the point looked at and not from
        // the camera 30 units away.
        rig.AddComponent<Platform.Audio.SoundListener>();
        control.minDistance = 26f;
        control.buffer = 24f;
        control.screenFill = RaceScreen.CarsArea;
    }

    private static void BuildLight()
    {
        var light = new SceneObject("Sun");
        light.Transform.EulerAngles = new Vector3(55f, -35f, 0f);
        light.AddComponent<DirectionalLight>();
    }

    /// <summary>A flat strip between two offsets from the centre line, faces up.</summary>
    private static Mesh Ribbon(float inner, float outer, float y)
    {
        var steps = 120;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        // Runs one step past the last segment: 121 pairs of vertices for 120 quads. The final pair
        // falls on the first again, because PointAt wraps at a full lap, and this closes the strip
        // without wrapping the indices.
        for (var i = 0; i <= steps; i++)
        {
            var d = i * Layout.Length / steps;
            vertices.Add(Layout.PointAt(d, inner) + new Vector3(0f, y, 0f));
            vertices.Add(Layout.PointAt(d, outer) + new Vector3(0f, y, 0f));
            normals.Add(Up);
            normals.Add(Up);
        }

        for (var i = 0; i < steps; i++)
        {
            var a = i * 2;
            // Even vertices are on the inner edge and odd ones on the outer, so a quad uses its
            // own pair and the next. For i = 1 that gives the triangles 2, 4, 3 and 3, 4, 5, which
            // share the diagonal. Both wind the same way, facing up; swapping two indices would
            // turn a triangle over.
            indices.AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]);
        }

        return Mesh.Custom(vertices, normals, indices, name: "Track");
    }
}
