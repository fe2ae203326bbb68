/*
 * Assembles the content shared by all racetracks from a centre line, which supplies every position
 * and heading along the road. Build runs the steps in dependency order: the Scripts object comes
 * before the overlay that reads its components, the touch controls before the buttons that call
 * them, and both overlays before the watching screen, which finds their children by name. The
 * pickups come later still, because they look up the interactable overlay by its tag. Much of the
 * screen is created inactive and handed by reference to the component that uses it, so a new
 * widget needs both its starting state and that reference set.
 */
using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Objects;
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
        // The lap line and the grid both take their heading from distance 0 of the centre line, so
        // the slots face squarely across the line.
        BuildLapLine(line, minLapTime);
        BuildStartGrid(line);
        // A lap count held in the world's RaceLaps state wins; the track's own count applies only
        // when that is null. With 5 stored and 3 passed in, the race has 5 laps.
        var scripts = BuildScripts(world.State<RaceLaps>().Laps ?? laps);
        var overlay = BuildOverlay(scripts);
        var touchControls = BuildTouchControls();
        var interactable = BuildInteractableOverlay(touchControls);
        // Needs both overlays complete, since it looks up the steering, pause and exit buttons,
        // the laps text, the banners and the board in them.
        BuildWatchingScreen(overlay, interactable);
        BuildReconnectPanel();
        // Must follow the interactable overlay: without an object of that tag, the pickups are
        // still built but the bomb button is silently left out.
        PickupsScene.Build(world, line, pickupPlaces);
        BuildCamera(line, sky);
        BuildLight();
        new SceneObject("Load Start On Disconnect").AddComponent<LoadStartOnDisconnect>();
        new SceneObject("Time Scale On Load").AddComponent<Front.TimeScaleOnLoad>();
        var waypoints = new SceneObject("Waypoints").AddComponent<TrackWaypoints>();
        // Points at most 4 units apart, with half the road's width beside them: together they
        // describe the drivable band.
        waypoints.points = Waypoints(line, 4f);
        waypoints.halfWidth = line.Width / 2f;
    }

    /// <summary>Ground out to the horizon in every direction, so the view never ends in an edge.</summary>
    public static void BuildFarGround(Color colour, float level)
    {
        // Centred on the world's origin with no parent; only the height varies, so a track can
        // keep this ground below its own surface.
        SceneKit.Shape("Far Ground", null, FarGround, colour, new Vector3(0f, level, 0f));
    }

    /// <summary>
    /// One mesh held for the life of the program, so rebuilding a race scene does not create it
    /// again. It reaches 2000 units from the centre each way.
    /// </summary>
    private static readonly Mesh FarGround = Mesh.Plane(4000f, 4000f);

    /// <summary>Points along the centre line, one every <paramref name="spacing"/> units, starting at the lap line.</summary>
    public static List<Vector3> Waypoints(ICentreLine line, float spacing)
    {
        var count = (int)MathF.Ceiling(line.Length / spacing);
        var points = new List<Vector3>(count);
        for (var i = 0; i < count; i++)
        {
            // Sharing the length evenly keeps the gap from the last point back to the first equal
            // to the others. In the 410 example the last point lies at about 406.02, and the lap
            // line is not repeated at 410.
            points.Add(line.PointAt(i * line.Length / count));
        }

        return points;
    }

    /// <summary>Start slots behind the lap line, two abreast, the first slot nearest the line on the right.</summary>
    public static Vector3 GridSlot(ICentreLine line, int index)
    {
        // Integer division pairs the slots: 0 and 1 share row 0, 2 and 3 share row 1. On a road 10
        // wide, index 3 gives row 1 and side -1, so it stands 12 behind the line and 2.2 to the
        // left.
        var row = index / 2;
        var side = index % 2 == 0 ? 1f : -1f;
        // The negative distance relies on PointAt wrapping round the lap, which puts the slots on
        // the last stretch before the line.
        return line.PointAt(-6f - (row * 6f), side * line.Width * 0.22f);
    }

    /// <summary>
    /// Builds two separate objects at distance 0: a painted mark that is only seen, and an
    /// invisible trigger that carries the LapCounter.
    /// </summary>
    private static void BuildLapLine(ICentreLine line, float minLapTime)
    {
        var yaw = EulerAngles.YawOf(line.DirectionAt(0f));
        // The slab is 0.04 thick and its centre is 0.03 up, so its underside clears the road by
        // 0.01 and does not flicker against the surface.
        var mark = SceneKit.Shape("Line", null, Mesh.Box(0.8f, 0.04f, line.Width), Color.White, line.PointAt(0f) + new Vector3(0f, 0.03f, 0f));
        // The box is long in Z, its forward axis, so it needs a quarter turn from the race
        // direction to lie across the road.
        mark.Transform.EulerAngles = new Vector3(0f, yaw - 90f, 0f);

        var counter = new SceneObject("Lap Counter") { Tag = Tags.LapCounter };
        counter.Transform.Position = line.PointAt(0f) + new Vector3(0f, 1f, 0f);
        // No quarter turn here, unlike the mark: this box is wide in X, so facing along the race
        // already lays it across the road. LapCounter's object therefore also points the way the
        // race runs.
        counter.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var trigger = counter.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // One unit wider than the road on each side, so that a car at the very edge still passes
        // through it. Centred 1 up and 3 tall, it spans from 0.5 below the road to 2.5 above.
        trigger.Size = new Vector3(line.Width + 2f, 3f, 1f);
        counter.AddComponent<LapCounter>().minLapTime = minLapTime;
    }

    /// <summary>
    /// Places the starting slots as separate objects, each marked by a StartPosition component and
    /// numbered from 1 in its name.
    /// </summary>
    private static void BuildStartGrid(ICentreLine line)
    {
        var yaw = EulerAngles.YawOf(line.DirectionAt(0f));
        // Eight slots make four rows, at 6, 12, 18 and 24 behind the line. The track needs a
        // stretch of road that long before its lap line that suits a standing start.
        for (var i = 0; i < 8; i++)
        {
            var slot = new SceneObject($"Start Position {i + 1}");
            // GridSlot gives a point on the road; the ride height lifts it so a car placed there
            // does not start sunk into the ground.
            slot.Transform.Position = GridSlot(line, i) + new Vector3(0f, CarTemplate.RideHeight, 0f);
            // Every slot uses the heading at the lap line, not the one at its own distance, so a
            // bend within the last 24 units would leave the rear cars angled to the road.
            slot.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
            slot.AddComponent<StartPosition>();
        }
    }

    /// <summary>
    /// Gathers the race's shared components on one networked object and returns it, so that the
    /// overlay can take its LevelData and FinishedPlayers directly.
    /// </summary>
    private static SceneObject BuildScripts(int laps)
    {
        var scripts = new SceneObject("Scripts");
        scripts.AddComponent<NetworkObject>();
        scripts.AddComponent<Scripts>();
        scripts.AddComponent<Players>();
        scripts.AddComponent<Items>();
        scripts.AddComponent<LevelData>().laps = laps;
        scripts.AddComponent<FinishedPlayers>();
        var computers = scripts.AddComponent<Computer.ComputerCars>();
        computers.carTemplate = CarTemplate.Car;
        // Taken from the model list's length, so adding a car model there changes this count too.
        computers.carModels = CarModels.All.Length;
        var start = scripts.AddComponent<OnPlayersInList>();
        start.countdownCanvas = CountdownTemplate.CountdownCanvas;
        start.waitBeforeAllPlayersConnected = 1f;
        return scripts;
    }

    /// <summary>
    /// Builds the display-only screen: lap count, race figures, results board and banners. Creation
    /// order matters among overlapping siblings, because later ones draw in front.
    /// </summary>
    private static SceneObject BuildOverlay(SceneObject scripts)
    {
        var overlay = SceneKit.ScreenCanvas("Overlay Canvas", Tags.OverlayCanvas);
        var laps = SceneKit.Label(ChildNames.LapsText, overlay.Transform, string.Empty, 40, RaceScreen.TopLeft, RaceScreen.LapsSize, RaceScreen.LapsPosition, Color.White, backdrop: RaceScreen.Backdrop);
        // The label reads the lap count from the component itself, which is why the Scripts object
        // has to exist by now.
        laps.SceneObject.AddComponent<LapsText>().levelData = scripts.GetComponent<LevelData>();

        var hud = overlay.AddComponent<RaceHud>();
        hud.placeText = HudLabel(ChildNames.PlaceText, overlay.Transform, 40, RaceScreen.PlaceSize, RaceScreen.PlacePosition);
        hud.timeText = HudLabel(ChildNames.TimeText, overlay.Transform, 30, RaceScreen.TimeSize, RaceScreen.TimePosition);
        hud.lastLapText = HudLabel(ChildNames.LastLapText, overlay.Transform, 26, RaceScreen.LastLapSize, RaceScreen.LastLapPosition);
        hud.noticeText = SceneKit.Label(ChildNames.NoticeText, overlay.Transform, string.Empty, 96, RaceScreen.TopCentre, RaceScreen.NoticeSize, RaceScreen.NoticePosition, new Color(1f, 0.9f, 0.3f), backdrop: RaceScreen.CountdownBackdrop);
        hud.noticeText.SceneObject.SetActive(false);

        // The panel first, so it draws behind the board's lines.
        var panelObject = new SceneObject(ChildNames.BoardPanel, overlay.Transform);
        SceneKit.Rect(panelObject, RaceScreen.TopCentre, RaceScreen.BoardSize, RaceScreen.BoardPosition);
        var panelImage = panelObject.AddComponent<Image>();
        panelImage.Color = RaceScreen.Backdrop;
        // Lets clicks pass through the panel to whatever lies beneath; the own-row highlight does
        // the same.
        panelImage.RaycastTarget = false;
        // Only the image is switched off. The object stays active because it carries BoardPanel;
        // its title, outcome and highlighted row are hidden one by one instead.
        panelImage.Enabled = false;
        var ownRow = new SceneObject(ChildNames.OwnRow, panelObject.Transform);
        // Anchored and pivoted at the top centre, so its position is measured downwards from the
        // panel's top edge, and BoardPanel is given this rectangle below.
        var ownRect = SceneKit.Rect(ownRow, new Vector2(0.5f, 1f), new Vector2(10f, 10f), Vector2.Zero, pivot: new Vector2(0.5f, 1f));
        var ownImage = ownRow.AddComponent<Image>();
        ownImage.Color = new Color(1f, 0.85f, 0.2f, 0.3f);
        ownImage.RaycastTarget = false;
        ownRow.SetActive(false);
        var title = SceneKit.Label(ChildNames.BoardTitle, panelObject.Transform, BoardPanel.Title, 36, new Vector2(0.5f, 1f), new Vector2(RaceScreen.BoardSize.X, 44f), new Vector2(0f, -27f), new Color(1f, 0.9f, 0.3f));
        var outcome = SceneKit.Label(ChildNames.BoardOutcome, panelObject.Transform, string.Empty, 30, new Vector2(0.5f, 1f), new Vector2(RaceScreen.BoardSize.X, 40f), new Vector2(0f, -70f), Color.White);
        title.SceneObject.SetActive(false);
        outcome.SceneObject.SetActive(false);

        // Shares the panel's anchor, size and position, so the two coincide. It is a sibling and
        // not a child, so hiding one does not hide the other; change their layout together.
        var winners = SceneKit.Label(ChildNames.WinnersText, overlay.Transform, string.Empty, RaceScreen.BoardFontSize, RaceScreen.TopCentre, RaceScreen.BoardSize, RaceScreen.BoardPosition, Color.White, HorizontalAlignment.Left);
        winners.VerticalAlignment = VerticalAlignment.Top;
        winners.SceneObject.AddComponent<WinnersText>().finishedPlayers = scripts.GetComponent<FinishedPlayers>();
        // A second column over the same area: stretched to the board, aligned right and at the
        // same font size and top edge, so its lines can sit level with the names on the left. As a
        // child of the board's text, it is hidden along with it.
        var clock = SceneKit.Label(ChildNames.BoardClock, winners.Transform, string.Empty, RaceScreen.BoardFontSize, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0.75f, 0.85f, 1f), HorizontalAlignment.Right);
        clock.VerticalAlignment = VerticalAlignment.Top;
        clock.GetComponent<RectTransform>()!.Stretch();
        winners.SceneObject.SetActive(false);

        // Added once the board, title, outcome, clock and row all exist, because it takes
        // references to every one of them.
        var panel = panelObject.AddComponent<BoardPanel>();
        panel.board = winners.GetComponent<WinnersText>();
        panel.titleText = title;
        panel.outcomeText = outcome;
        panel.clockText = clock;
        panel.ownRow = ownRect;
        panel.headerHeight = RaceScreen.BoardHeader;

        // This banner and the next occupy the same place, so they would overlap if both were
        // active; LeftTheRace is given both.
        var paused = SceneKit.Label(ChildNames.PausedText, overlay.Transform, string.Empty, 44, RaceScreen.BottomCentre, RaceScreen.BannerSize, RaceScreen.BannerPosition, new Color(1f, 0.9f, 0.3f), backdrop: RaceScreen.Backdrop);
        paused.SceneObject.SetActive(false);

        var left = SceneKit.Label(ChildNames.LeftText, overlay.Transform, string.Empty, 40, RaceScreen.BottomCentre, RaceScreen.BannerSize, RaceScreen.BannerPosition, Color.White, backdrop: RaceScreen.Backdrop);
        left.SceneObject.SetActive(false);
        var leftTheRace = overlay.AddComponent<LeftTheRace>();
        leftTheRace.leftText = left;
        leftTheRace.pausedText = paused;
        return overlay;
    }

    /// <summary>
    /// Makes one figure of the race display, anchored top left and inactive. The caller stores the
    /// returned text in RaceHud, which holds the reference needed to show it.
    /// </summary>
    private static Text HudLabel(string name, Transform overlay, int fontSize, Vector2 size, Vector2 position)
    {
        var text = SceneKit.Label(name, overlay, string.Empty, fontSize, RaceScreen.TopLeft, size, position, Color.White, backdrop: RaceScreen.Backdrop);
        text.SceneObject.SetActive(false);
        return text;
    }

    /// <summary>
    /// Returns the TouchControls component so that the on-screen buttons can subscribe to it;
    /// keyboard steering and pausing sit on the same object.
    /// </summary>
    private static TouchControls BuildTouchControls()
    {
        var controls = new SceneObject("Touch Controls") { Tag = Tags.TouchControls };
        controls.AddComponent<KeyboardSteering>();
        controls.AddComponent<KeyboardPause>();
        return controls.AddComponent<TouchControls>();
    }

    /// <summary>
    /// Holds what can be pressed, on a canvas one layer above the display-only overlay. The
    /// steering buttons feed the touch controls; the others call PauseButtons or RaceEndButtons on
    /// this same canvas.
    /// </summary>
    private static SceneObject BuildInteractableOverlay(TouchControls touchControls)
    {
        var overlay = SceneKit.ScreenCanvas("Interactable Overlay Canvas", Tags.InteractableOverlayCanvas, sortOrder: 1);
        var pauseButtons = overlay.AddComponent<PauseButtons>();
        var steer = new Color(0.1f, 0.1f, 0.15f, 0.45f);

        var left = SceneKit.Button(SteeringButtons.Left, overlay.Transform, string.Empty, RaceScreen.BottomLeft, RaceScreen.SteerSize, RaceScreen.LeftPosition, steer);
        // Steering listens to press and release separately, because it lasts as long as the button
        // is held; a click would report only a single moment.
        left.Pressed += touchControls.LeftButtonDown;
        left.Released += touchControls.LeftButtonUp;
        Arrow(left, pointsLeft: true);

        var right = SceneKit.Button(SteeringButtons.Right, overlay.Transform, string.Empty, RaceScreen.BottomRight, RaceScreen.SteerSize, RaceScreen.RightPosition, steer);
        right.Pressed += touchControls.RightButtonDown;
        right.Released += touchControls.RightDuttonUp;
        Arrow(right, pointsLeft: false);

        var pause = SceneKit.Button(ChildNames.PauseButton, overlay.Transform, "II", RaceScreen.TopRight, RaceScreen.PauseSize, RaceScreen.PausePosition, steer);
        pause.Clicked += pauseButtons.OnPauseButtonClick;

        var end = overlay.AddComponent<RaceEndButtons>();
        // The same array the scenes are listed in for the dropdown, so its order must keep
        // matching the choices shown there.
        end.scenes = GameScenes.Racetracks;
        end.racetrackDropdown = SceneKit.Dropdown(ChildNames.RacetrackChoice, overlay.Transform, RaceScreen.BottomCentre, RaceScreen.RacetrackChoiceSize, RaceScreen.RacetrackChoicePosition, new Color(0.93f, 0.94f, 0.97f, 0.97f), new Color(0.08f, 0.09f, 0.12f));
        // The choice, both end buttons and the waiting text all start inactive, and RaceEndButtons
        // keeps the references with which to show them.
        end.racetrackDropdown.SceneObject.SetActive(false);
        end.raceAgainButton = SceneKit.Button(ChildNames.RaceAgainButton, overlay.Transform, "Race again", RaceScreen.BottomCentre, RaceScreen.RaceAgainSize, RaceScreen.RaceAgainPosition, new Color(0.15f, 0.55f, 0.2f, 0.95f));
        end.raceAgainButton.Clicked += end.OnRaceAgainButtonClick;
        end.raceAgainButton.SceneObject.SetActive(false);
        end.leaveButton = SceneKit.Button(ChildNames.LeaveButton, overlay.Transform, "Leave", RaceScreen.BottomCentre, RaceScreen.LeaveSize, RaceScreen.LeavePosition, new Color(0.75f, 0.15f, 0.1f, 0.95f));
        end.leaveButton.Clicked += end.OnLeaveButtonClick;
        end.leaveButton.SceneObject.SetActive(false);
        end.waitingText = SceneKit.Label(ChildNames.WaitingText, overlay.Transform, RaceEndButtons.Waiting, 30, RaceScreen.BottomCentre, RaceScreen.WaitingSize, RaceScreen.WaitingPosition, Color.White, backdrop: RaceScreen.Backdrop);
        end.waitingText.SceneObject.SetActive(false);

        var exit = SceneKit.Button(ChildNames.ExitButton, overlay.Transform, "Exit race", RaceScreen.TopRight, RaceScreen.ExitSize, RaceScreen.ExitPosition, new Color(0.75f, 0.15f, 0.1f, 0.9f));
        // Exit belongs to the pause handling, unlike Leave above, which goes through
        // RaceEndButtons.
        exit.Clicked += pauseButtons.OnExitGameButtonClick;
        exit.SceneObject.SetActive(false);
        return overlay;
    }

    /// <summary>
    /// For a player who joined during the race: the line that says so in the pause banner's place, Leave
    /// in the pause button's corner, and on every screen the list of who watches, in the right column.
    /// </summary>
    private static void BuildWatchingScreen(SceneObject overlay, SceneObject interactable)
    {
        var screen = interactable.AddComponent<WatchingScreen>();
        screen.watchingText = SceneKit.Label(ChildNames.WatchingText, overlay.Transform, WatchingScreen.Words, 40, RaceScreen.BottomCentre, RaceScreen.BannerSize, RaceScreen.BannerPosition, Color.White, backdrop: RaceScreen.Backdrop);
        screen.watchingText.SceneObject.SetActive(false);
        screen.watchersText = SceneKit.Label(ChildNames.WatchersText, overlay.Transform, string.Empty, RaceScreen.WatchersFontSize, RaceScreen.TopRight, RaceScreen.WatchersSize, RaceScreen.WatchersPosition, Color.White, backdrop: RaceScreen.Backdrop);
        screen.watchersText.SceneObject.SetActive(false);
        // The null-forgiving mark checks nothing at run time: BuildInteractableOverlay must
        // already have added RaceEndButtons, whose Leave handler is reused here so both Leave
        // buttons act alike.
        var end = interactable.GetComponent<RaceEndButtons>()!;
        screen.leaveButton = SceneKit.Button(ChildNames.StopWatchingButton, interactable.Transform, "Leave", RaceScreen.TopRight, RaceScreen.StopWatchingSize, RaceScreen.StopWatchingPosition, new Color(0.75f, 0.15f, 0.1f, 0.9f));
        screen.leaveButton.Clicked += end.OnLeaveButtonClick;
        screen.leaveButton.SceneObject.SetActive(false);
        // These are found by child name, so renaming or re-parenting a widget in either overlay
        // must be matched here. The steering, pause and laps widgets start active, unlike those
        // gathered in the next two lists.
        screen.racingOnly =
        [
            interactable.Transform.Find(SteeringButtons.Left)!.SceneObject,
            interactable.Transform.Find(SteeringButtons.Right)!.SceneObject,
            interactable.Transform.Find(ChildNames.PauseButton)!.SceneObject,
            overlay.Transform.Find(ChildNames.LapsText)!.SceneObject,
        ];
        screen.neverWhileWatching = [interactable.Transform.Find(ChildNames.ExitButton)!.SceneObject];
        // Both banners share the bottom position of the watching text, so the watching screen has
        // to know of them to avoid an overlap.
        screen.banners = [overlay.Transform.Find(ChildNames.PausedText)!.SceneObject, overlay.Transform.Find(ChildNames.LeftText)!.SceneObject];
        // The board is inactive at this point; the lookup goes through the transform's children,
        // so it does not depend on the board being shown.
        screen.board = overlay.Transform.Find(ChildNames.WinnersText)!.SceneObject.GetComponent<WinnersText>();
    }

    /// <summary>A big arrow on a steering button, drawn from a picture so it reads the same in any font; the face lights while held.</summary>
    private static void Arrow(Button button, bool pointsLeft)
    {
        var arrow = new SceneObject("Arrow", button.Transform);
        // Centred and scaled to 55 percent of the steering button, so it follows any change to
        // that size.
        SceneKit.Rect(arrow, new Vector2(0.5f, 0.5f), RaceScreen.SteerSize * 0.55f, Vector2.Zero);
        var image = arrow.AddComponent<Image>();
        image.Texture = pointsLeft ? ArrowPictures.Left : ArrowPictures.Right;
        image.Color = new Color(1f, 1f, 1f, 0.9f);
        // The arrow covers the middle of the button, so it must not catch the press meant for the
        // button beneath.
        image.RaycastTarget = false;
        button.SceneObject.AddComponent<HeldButtonLook>();
    }


    /// <summary>
    /// Above everything else, and it takes every click while shown: the race behind it stands still. Its
    /// line sits where the pause banner does and Cancel where Exit does, so neither hides a car.
    /// </summary>
    private static void BuildReconnectPanel()
    {
        var canvas = SceneKit.ScreenCanvas("Reconnect Canvas", Tags.ReconnectCanvas, sortOrder: 2);
        // Sits on the canvas, which stays active, and not on the panel, which is switched off at
        // the end; a component on the inactive panel could not be relied on to run and show it
        // again.
        var control = canvas.AddComponent<ReconnectPanel>();
        var panel = new SceneObject(ChildNames.ReconnectPanel, canvas.Transform);
        Fill(panel);
        // Created before the text and Cancel, so that it dims the race without covering them. Its
        // image keeps its default raycast setting, unlike the panels that let clicks through.
        var dim = new SceneObject(ChildNames.ReconnectDim, panel.Transform);
        Fill(dim);
        dim.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.06f, 0.6f);
        control.panel = panel;
        control.text = SceneKit.Label(ChildNames.ReconnectText, panel.Transform, string.Empty, 40, RaceScreen.BottomCentre, RaceScreen.BannerSize, RaceScreen.BannerPosition, Color.White, backdrop: RaceScreen.Backdrop);
        var cancel = SceneKit.Button(ChildNames.CancelButton, panel.Transform, "Cancel", RaceScreen.TopRight, RaceScreen.ExitSize, RaceScreen.ExitPosition, new Color(0.75f, 0.15f, 0.1f, 0.9f));
        cancel.Clicked += control.OnCancelButtonClick;
        panel.SetActive(false);
    }

    /// <summary>
    /// Anchors at the parent's opposite corners, (0,0) and (1,1), with zero offsets make the object
    /// cover its parent at any screen size; the zero size given first is only a starting value.
    /// </summary>
    private static void Fill(SceneObject obj) =>
        SceneKit.Rect(obj, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// Splits the camera in two: a rig that marks the point looked at and carries the control, and
    /// a child camera held back from it.
    /// </summary>
    private static void BuildCamera(ICentreLine line, Color sky)
    {
        var rig = new SceneObject("Camera Rig");
        // Starts at the first grid slot, so the opening view is already on the starting cars.
        rig.Transform.Position = GridSlot(line, 0);
        rig.Transform.EulerAngles = new Vector3(58f, 0f, 0f);
        var cameraObject = new SceneObject(ChildNames.Camera, rig.Transform) { Tag = Tags.MainCamera };
        // Set back along the rig's own tilted axis. At 58 degrees, 30 units put the camera about
        // 25.4 above the rig and 15.9 behind it, still aimed at the rig.
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -30f);
        // The shake is on the camera and CameraControl on the rig, so each has a transform of its
        // own to work with.
        cameraObject.AddComponent<CameraShake>();
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.ClearColor = sky;
        // The race camera looks down too steeply to need haze; the sky shows only if a scene tilts it up.
        camera.HorizonColor = Color.Lerp(sky, Color.White, 0.5f);
        // On the rig and not the camera, so sounds are heard from down among the cars and not from
        // 30 units away.
        rig.AddComponent<Platform.Audio.SoundListener>();
        var control = rig.AddComponent<CameraControl>();
        control.minDistance = 26f;
        control.buffer = 24f;
        // The part of the screen set aside for cars comes from RaceScreen, like the button
        // positions, so the framing and the controls share one layout.
        control.screenFill = RaceScreen.CarsArea;
        rig.AddComponent<NameLabelLayout>();
    }

    private static void BuildLight()
    {
        var light = new SceneObject("Sun");
        // Tilted 55 degrees down and turned 35 to one side, so that shading differs between the
        // faces of an object; a directional light needs no position.
        light.Transform.EulerAngles = new Vector3(55f, -35f, 0f);
        light.AddComponent<DirectionalLight>();
    }
}
