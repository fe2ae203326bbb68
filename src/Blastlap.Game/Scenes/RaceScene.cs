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

/// <summary>
/// What every racetrack scene holds besides its own layout: the lap line and the start grid at the
/// start of its centre line, the Scripts object, the race's screen and controls, the pickups, the
/// camera, the light and the waypoints.
/// </summary>
public static class RaceScene
{
    /// <summary>
    /// Adds the race's common content to the scene being built, after the track's own ground and walls;
    /// <paramref name="minLapTime"/> is the fewest seconds a lap of this track can take.
    /// </summary>
    public static void Build(World world, ICentreLine line, int laps, float minLapTime, IReadOnlyList<(float Distance, float Offset)> pickupPlaces, Color sky)
    {
        BuildLapLine(line, minLapTime);
        BuildStartGrid(line);
        var scripts = BuildScripts(laps);
        BuildOverlay(scripts);
        var touchControls = BuildTouchControls();
        BuildInteractableOverlay(touchControls);
        BuildReconnectPanel();
        PickupsScene.Build(world, line, pickupPlaces);
        BuildCamera(line, sky);
        BuildLight();
        new SceneObject("Load Start On Disconnect").AddComponent<LoadStartOnDisconnect>();
        new SceneObject("Time Scale On Load").AddComponent<Front.TimeScaleOnLoad>();
        var waypoints = new SceneObject("Waypoints").AddComponent<TrackWaypoints>();
        waypoints.points = Waypoints(line, 4f);
        waypoints.halfWidth = line.Width / 2f;
    }

    /// <summary>Points along the centre line, one every <paramref name="spacing"/> units, starting at the lap line.</summary>
    public static List<Vector3> Waypoints(ICentreLine line, float spacing)
    {
        var count = (int)MathF.Ceiling(line.Length / spacing);
        var points = new List<Vector3>(count);
        for (var i = 0; i < count; i++)
        {
            points.Add(line.PointAt(i * line.Length / count));
        }

        return points;
    }

    /// <summary>Start slots behind the lap line, two abreast, the first slot nearest the line on the right.</summary>
    public static Vector3 GridSlot(ICentreLine line, int index)
    {
        var row = index / 2;
        var side = index % 2 == 0 ? 1f : -1f;
        return line.PointAt(-6f - (row * 6f), side * line.Width * 0.22f);
    }

    private static void BuildLapLine(ICentreLine line, float minLapTime)
    {
        var yaw = EulerAngles.YawOf(line.DirectionAt(0f));
        var mark = SceneKit.Shape("Line", null, Mesh.Box(0.8f, 0.04f, line.Width), Color.White, line.PointAt(0f) + new Vector3(0f, 0.03f, 0f));
        mark.Transform.EulerAngles = new Vector3(0f, yaw - 90f, 0f);

        var counter = new SceneObject("Lap Counter") { Tag = Tags.LapCounter };
        counter.Transform.Position = line.PointAt(0f) + new Vector3(0f, 1f, 0f);
        counter.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var trigger = counter.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(line.Width + 2f, 3f, 1f);
        counter.AddComponent<LapCounter>().minLapTime = minLapTime;
    }

    private static void BuildStartGrid(ICentreLine line)
    {
        var yaw = EulerAngles.YawOf(line.DirectionAt(0f));
        for (var i = 0; i < 8; i++)
        {
            var slot = new SceneObject($"Start Position {i + 1}");
            slot.Transform.Position = GridSlot(line, i) + new Vector3(0f, CarTemplate.RideHeight, 0f);
            slot.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
            slot.AddComponent<StartPosition>();
        }
    }

    private static SceneObject BuildScripts(int laps)
    {
        var scripts = new SceneObject("Scripts");
        scripts.AddComponent<NetworkObject>();
        scripts.AddComponent<Scripts>();
        scripts.AddComponent<Players>();
        scripts.AddComponent<Items>();
        scripts.AddComponent<LevelData>().laps = laps;
        scripts.AddComponent<FinishedPlayers>();
        scripts.AddComponent<Computer.ComputerCars>();
        var start = scripts.AddComponent<OnPlayersInList>();
        start.countdownCanvas = CountdownTemplate.CountdownCanvas;
        start.waitBeforeAllPlayersConnected = 1f;
        return scripts;
    }

    private static void BuildOverlay(SceneObject scripts)
    {
        var overlay = SceneKit.ScreenCanvas("Overlay Canvas", Tags.OverlayCanvas);
        var laps = SceneKit.Label(ChildNames.LapsText, overlay.Transform, string.Empty, 40, RaceScreen.TopLeft, RaceScreen.LapsSize, RaceScreen.LapsPosition, Color.White, backdrop: RaceScreen.Backdrop);
        laps.SceneObject.AddComponent<LapsText>().levelData = scripts.GetComponent<LevelData>();

        var winners = SceneKit.Label(ChildNames.WinnersText, overlay.Transform, string.Empty, 34, RaceScreen.TopCentre, RaceScreen.BoardSize, RaceScreen.BoardPosition, Color.White, backdrop: RaceScreen.Backdrop);
        winners.VerticalAlignment = VerticalAlignment.Top;
        winners.SceneObject.AddComponent<WinnersText>().finishedPlayers = scripts.GetComponent<FinishedPlayers>();
        winners.SceneObject.SetActive(false);

        var paused = SceneKit.Label(ChildNames.PausedText, overlay.Transform, string.Empty, 44, RaceScreen.BottomCentre, RaceScreen.BannerSize, RaceScreen.BannerPosition, new Color(1f, 0.9f, 0.3f), backdrop: RaceScreen.Backdrop);
        paused.SceneObject.SetActive(false);
    }

    private static TouchControls BuildTouchControls()
    {
        var controls = new SceneObject("Touch Controls") { Tag = Tags.TouchControls };
        controls.AddComponent<KeyboardSteering>();
        controls.AddComponent<KeyboardPause>();
        return controls.AddComponent<TouchControls>();
    }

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

        var pause = SceneKit.Button(ChildNames.PauseButton, overlay.Transform, "II", RaceScreen.TopRight, RaceScreen.PauseSize, RaceScreen.PausePosition, steer);
        pause.Clicked += pauseButtons.OnPauseButtonClick;

        var exit = SceneKit.Button(ChildNames.ExitButton, overlay.Transform, "Exit race", RaceScreen.TopRight, RaceScreen.ExitSize, RaceScreen.ExitPosition, new Color(0.75f, 0.15f, 0.1f, 0.9f));
        exit.Clicked += pauseButtons.OnExitGameButtonClick;
        exit.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Above everything else, and it takes every click while shown: the race behind it stands still. Its
    /// line sits where the pause banner does and Cancel where Exit does, so neither hides a car.
    /// </summary>
    private static void BuildReconnectPanel()
    {
        var canvas = SceneKit.ScreenCanvas("Reconnect Canvas", Tags.ReconnectCanvas, sortOrder: 2);
        var control = canvas.AddComponent<ReconnectPanel>();
        var panel = new SceneObject(ChildNames.ReconnectPanel, canvas.Transform);
        Fill(panel);
        var dim = new SceneObject(ChildNames.ReconnectDim, panel.Transform);
        Fill(dim);
        dim.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.06f, 0.6f);
        control.panel = panel;
        control.text = SceneKit.Label(ChildNames.ReconnectText, panel.Transform, string.Empty, 40, RaceScreen.BottomCentre, RaceScreen.BannerSize, RaceScreen.BannerPosition, Color.White, backdrop: RaceScreen.Backdrop);
        var cancel = SceneKit.Button(ChildNames.CancelButton, panel.Transform, "Cancel", RaceScreen.TopRight, RaceScreen.ExitSize, RaceScreen.ExitPosition, new Color(0.75f, 0.15f, 0.1f, 0.9f));
        cancel.Clicked += control.OnCancelButtonClick;
        panel.SetActive(false);
    }

    private static void Fill(SceneObject obj) =>
        SceneKit.Rect(obj, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    private static void BuildCamera(ICentreLine line, Color sky)
    {
        var rig = new SceneObject("Camera Rig");
        rig.Transform.Position = GridSlot(line, 0);
        rig.Transform.EulerAngles = new Vector3(58f, 0f, 0f);
        var cameraObject = new SceneObject(ChildNames.Camera, rig.Transform) { Tag = Tags.MainCamera };
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -30f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.ClearColor = sky;
        rig.AddComponent<Platform.Audio.SoundListener>();
        var control = rig.AddComponent<CameraControl>();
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
}
