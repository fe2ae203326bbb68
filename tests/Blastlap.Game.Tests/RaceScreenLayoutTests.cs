/*
 * Drives a race through its screens (countdown, pause, release, final lap, bomb, finish,
 * reconnecting, crowded grid) and checks the layout of each at several window shapes. A test
 * brings the rig to a screen, waits with Find until its telling element shows, and hands the
 * expected names to AssertClear. That walks the overlay canvases through Shown and Collect, turns
 * boxes into screen pixels with ToScreen, and compares names, screen bounds and overlaps. The
 * crowded-grid test measures the name labels and car rings from NameLabelLayout instead. Lookups
 * by name see active objects alone, so a null from Find means "not shown".
 */
using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;
using Blastlap.Testing;

namespace Blastlap.Game.Tests;

/// <summary>
/// Every screen of a race at wide, squarer and portrait windows: what is shown lies on the screen
/// and covers nothing else that is shown. Rectangles come from the elements' own layout through the
/// canvas scaler, in screen pixels; a button's caption counts as part of its button.
/// </summary>
public class RaceScreenLayoutTests
{
    /// <summary>
    /// Window sizes in pixels. The checks set a world's ScreenSize to each in turn and do not put
    /// the old one back, so after a check the world stays at the last shape, 720x1280, and later
    /// clicks happen there.
    /// </summary>
    private static readonly Vector2[] Shapes = [new(1280f, 720f), new(1024f, 768f), new(720f, 1280f)];

    /// <summary>
    /// One long race instead of a test per screen: each stage starts from the state the one before
    /// it left, so the order of the steps matters. A host alone is enough, since the screens belong
    /// to its own car.
    /// </summary>
    [Fact]
    public void No_element_of_any_race_screen_covers_another_or_leaves_the_screen()
    {
        // QuickLaps has to follow EnterRace because it looks up the lap line, which is in the
        // racetrack scene. Release is left for later so that the countdown can be looked at first.
        using var rig = new RaceRig(0).EnterRace().QuickLaps();
        var host = rig.Host;
        rig.Net.WaitFor(() => Find(host, "Countdown Text") is not null, "the countdown on screen");
        AssertClear(host, "countdown", "Countdown Text", "Laps Text", SteeringButtons.Left, SteeringButtons.Right, "Pause Button");

        Click(host, "Pause Button");
        rig.Net.WaitFor(() => Find(host, "Paused Text") is not null, "the banner");
        AssertClear(host, "paused in the countdown", "Countdown Text", "Paused Text", "Exit Button", "Laps Text", SteeringButtons.Left, SteeringButtons.Right, "Pause Button");
        // Resumes before Release: a paused race stands at time scale 0, and Release waits for the
        // countdown to let the car go.
        Click(host, "Pause Button");
        rig.Release();
        rig.Net.WaitFor(() => Find(host, "Notice Text") is not null, "GO! on screen");
        Assert.Equal(RaceHud.Go, Find(host, "Notice Text")!.GetComponent<Text>()!.Value);
        AssertClear(host, "the release", "Notice Text", "Laps Text", "Place Text", "Time Text", SteeringButtons.Left, SteeringButtons.Right, "Pause Button");

        // Into the last lap at once: a lap time to show, and the notice of the final lap. The car
        // coasts to a stop short of the line, so only these claims count laps.
        var car = RaceRig.LocalCar(host);
        using (host.Enter())
        {
            car.GetComponent<PlayerMove>()!.MovingForward = false;
            car.GetComponent<Platform.Physics.RigidBody>()!.Velocity = Vector3.Zero;
            // Claims exactly TestingScene.Laps laps. The count goes up at the start line too, so
            // this many claims put the car into its final lap and one more, made further down,
            // finishes the race.
            for (var lap = 0; lap < TestingScene.Laps; lap++)
            {
                car.CmdAddLaps(1);
            }
        }

        // Waits for the notice's words as well as its presence, because the same element also
        // shows GO! earlier. The null-conditional call covers frames in which no notice is shown.
        rig.Net.WaitFor(() => Find(host, "Last Lap Text") is not null && Find(host, "Notice Text")?.GetComponent<Text>()!.Value == RaceHud.FinalLap, "the final lap notice and a lap time");
        AssertClear(host, "the final lap", "Notice Text", "Laps Text", "Place Text", "Time Text", "Last Lap Text", SteeringButtons.Left, SteeringButtons.Right, "Pause Button");

        // The notice has to be gone before the next check, which compares the exact set of names
        // and would fail on one element too many.
        rig.Net.WaitFor(() => Find(host, "Notice Text") is null, "the notice gone");
        Pickups.PickupWorlds.GiveBomb(rig, car);

        rig.Net.WaitFor(() => Find(host, "Bomb Button") is not null, "the bomb button");
        AssertClear(host, "racing with a bomb", "Laps Text", "Place Text", "Time Text", "Last Lap Text", SteeringButtons.Left, SteeringButtons.Right, "Pause Button", "Bomb Button");

        Click(host, "Pause Button");
        rig.Net.WaitFor(() => Find(host, "Paused Text") is not null, "the banner");
        AssertClear(host, "paused in the race", "Paused Text", "Exit Button", "Laps Text", "Place Text", "Time Text", "Last Lap Text", SteeringButtons.Left, SteeringButtons.Right, "Pause Button", "Bomb Button");
        Click(host, "Pause Button");
        // Time has to run again before the finish, since the board slides into place and is waited
        // for below.
        rig.Net.WaitFor(() => host.Time.TimeScale == 1f, "running again");

        // Seven players are on the board already; the host's own finish makes the eighth line.
        var finished = RaceRig.InScripts<FinishedPlayers>(host);
        // Adds Player 2 to Player 8 with times 3.3 s apart, from 80.25 s up to 100.05 s. Names and
        // times are parallel lists, so both get an entry in the same pass.
        for (var i = 0; i < 7; i++)
        {
            finished.finishedPlayersList.Add($"Player {i + 2}");
            finished.finishedPlayerTimesList.Add(80.25f + (i * 3.3f));
        }

        using (host.Enter())
        {
            // The claim after the final lap began: it finishes the race and puts the host's own
            // line on the board.
            car.CmdAddLaps(1);
        }

        var board = host.FindWithTag(Tags.OverlayCanvas)!.Transform.Find("Winners Text")!.SceneObject;
        // Eight lines that each end in a line break split into nine parts, the last one after the
        // final break. Waiting for nine makes sure the host's own line has arrived too.
        rig.Net.WaitFor(() => board.ActiveSelf && board.GetComponent<Text>()!.Value.Split('\n').Length == 9, "eight lines on the board");
        var slide = board.GetComponent<WinnersText>()!;
        // The board moves towards its target position, so its rectangle is measured once it has
        // come to rest within a hundredth of a unit.
        rig.Net.WaitFor(() => Vector2.Distance(board.GetComponent<RectTransform>()!.AnchoredPosition, slide.targetAnchoredPosition) < 0.01f, "the board at rest");
        AssertClear(host, "finished", "Board Panel", "Winners Text", "Pause Button", "Racetrack Choice", "Race Again Button", "Leave Button");

        // The backdrop is as tall as the eight lines and a half, under the full board's top edge.
        var rect = board.GetComponent<RectTransform>()!;
        var lineHeight = board.GetComponent<Text>()!.LineHeight;
        Assert.Equal(8.5f * lineHeight, rect.SizeDelta.Y, 0.01f);
        // Compares top edges, each the centre plus half the height. A backdrop shorter than the
        // full board must therefore sit higher: if the full board were 600 high and centred at 0,
        // its top would be 300, and a backdrop 340 high would be centred at 130.
        Assert.Equal(RaceScreen.BoardPosition.Y + (0.5f * RaceScreen.BoardSize.Y), rect.AnchoredPosition.Y + (0.5f * rect.SizeDelta.Y), 0.1f);

        // The title, the outcome, the player's own row lit, and the times as a clock beside the lines.
        var panel = host.FindWithTag(Tags.OverlayCanvas)!.Transform.Find("Board Panel")!;
        Assert.Equal("Results", panel.Find("Board Title")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal("You finished 8th of 8", panel.Find("Board Outcome")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.True(panel.Find("Own Row")!.SceneObject.ActiveInHierarchy);
        var clock = board.Transform.Find("Board Clock")!.SceneObject.GetComponent<Text>()!.Value.Split('\n');
        // The first time added was 80.25 s, which is one minute and 20.250 seconds.
        Assert.Equal("1:20.250", clock[0]);
        Assert.Equal(9, clock.Length);

        Click(host, "Pause Button");
        rig.Net.WaitFor(() => Find(host, "Paused Text") is not null, "the banner");
        AssertClear(host, "paused after the finish", "Board Panel", "Winners Text", "Paused Text", "Exit Button", "Pause Button", "Racetrack Choice", "Race Again Button", "Leave Button");
    }

    /// <summary>
    /// Finishing takes the steering buttons away from the player who finished and from nobody else.
    /// A finger resting on a button at that moment must not leave the car steering.
    /// </summary>
    [Fact]
    public void The_finishing_player_loses_the_steering_buttons_and_a_held_one_lets_go_while_the_others_keep_theirs()
    {
        using var rig = new RaceRig(1).EnterRace().QuickLaps().Release();
        var client = rig.Net.Clients[0];
        var controls = TouchControlsOf(client);
        using (client.Enter())
        {
            var button = Find(client, SteeringButtons.Left)!.GetComponent<Button>()!;
            var canvas = client.FindWithTag(Tags.InteractableOverlayCanvas)!.GetComponent<Canvas>()!;
            // Presses the middle of the button, converted from canvas units to screen pixels. No
            // release follows anywhere in this test, so the button counts as held until something
            // else lets it go.
            UiEventSystem.Of(client).PointerDown(3, canvas.CanvasToScreen(button.CanvasRect.Center));
        }

        Assert.True(controls.leftButton);
        var car = RaceRig.LocalCar(client);
        using (client.Enter())
        {
            // One claim more than TestingScene.Laps, because the first one stands for crossing the
            // start line. With three laps that makes four claims.
            for (var lap = 0; lap <= TestingScene.Laps; lap++)
            {
                car.CmdAddLaps(1);
            }
        }

        rig.Net.WaitFor(() => RaceRig.CopyOf(car, client).Finished && Find(client, "Winners Text") is not null, "the client's board");
        Assert.Null(Find(client, SteeringButtons.Left));
        Assert.Null(Find(client, SteeringButtons.Right));
        // No pointer was lifted, so the hold can have ended only through the button going away. A
        // flag left set would keep the axis off zero.
        Assert.False(controls.leftButton);
        Assert.Equal(0f, controls.Axis);

        // The host is still racing, so its buttons stay and its board stays hidden.
        Assert.NotNull(Find(rig.Host, SteeringButtons.Left));
        Assert.NotNull(Find(rig.Host, SteeringButtons.Right));
        Assert.Null(Find(rig.Host, "Winners Text"));
    }

    /// <summary>
    /// Reconnecting puts a dimming layer over the racing screen. The layer covers what lies under
    /// it by design, so it is left out of the overlap check, while the reconnecting line and the
    /// cancel button must keep clear of the racing elements.
    /// </summary>
    [Fact]
    public void While_a_client_reconnects_its_line_and_cancel_button_cover_nothing_and_the_race_is_dimmed_behind_them()
    {
        using var rig = new RaceRig(1).EnterRace().Release();
        var client = rig.Net.Clients[0];

        // Past the start's notice, what the racing screen shows stays under the reconnecting screen.
        rig.Net.StepAll(120);
        // Taken down before the cut, so the check below proves that the racing elements are still
        // there and not merely that the current ones fit.
        var racing = Shown(client).Select(e => e.Name).ToList();

        // The host is back before long; here the screen is looked at before the first retry.
        LoopbackRig.Manager(client).RejoinRetryInterval = 30;
        LoopbackRig.Cut(client);
        rig.Net.WaitFor(() => Find(client, ChildNames.ReconnectText) is not null, "the reconnecting line");
        AssertClearOver(client, "reconnecting", ChildNames.ReconnectDim, [.. racing, ChildNames.ReconnectText, ChildNames.CancelButton]);
    }


    /// <summary>
    /// Labels and rings follow cars in the 3D scene, so a tight grid is the hard case for placing
    /// them. Both peers are checked, since each looks at the grid from its own car.
    /// </summary>
    [Fact]
    public void Eight_cars_bunched_on_the_grid_show_every_ring_and_every_label_clear_of_each_other_and_of_the_controls()
    {
        // A host, one client and six computer cars make eight. The computer cars are chosen before
        // EnterRace, which waits until that many cars are present on every peer.
        using var rig = new RaceRig(1).WithComputerCars(6).EnterRace();
        foreach (var world in rig.All)
        {
            foreach (var shape in Shapes)
            {
                using (world.Enter())
                {
                    UiEventSystem.Of(world).ScreenSize = shape;
                    // The camera's aspect has to go with the window, for example 720 / 1280 =
                    // 0.5625 in portrait; otherwise cars would be projected for one shape and
                    // compared with controls laid out for another.
                    Platform.Rendering.Camera.FindMain(world)!.Aspect = shape.X / shape.Y;
                }

                // The camera settles on the grid for this window's shape; the cars wait for the countdown.
                rig.Net.StepAll(120);
                var at = $"{world.Name} at {shape.X}x{shape.Y}";
                List<UiRect> labels, markers;
                using (world.Enter())
                {
                    var layout = world.FindComponent<NameLabelLayout>()!;
                    // Lays the labels out on the spot and copies both lists, so the boxes compared
                    // below belong to the same moment.
                    layout.Layout();
                    labels = layout.LabelBoxes.ToList();
                    markers = layout.MarkerBoxes.ToList();
                }

                // The loops below would pass on empty lists, so the counts are checked first.
                Assert.Equal(8, markers.Count);
                Assert.Equal(8, labels.Count);
                foreach (var marker in markers)
                {
                    Assert.True(marker.Width >= 24f && marker.Height >= 24f, $"{at}: a ring of {Show(marker)} is too small to see");
                }

                // These four are checked against the rings. The count after it catches a control
                // that is hidden or renamed, which the loop would otherwise skip without a word.
                var controls = Shown(world).Where(e => e.Name is SteeringButtons.Left or SteeringButtons.Right or "Pause Button" or "Laps Text").ToList();
                Assert.Equal(4, controls.Count);
                foreach (var marker in markers)
                {
                    Assert.True(marker.X >= 0f && marker.Y >= 0f && marker.XMax <= shape.X && marker.YMax <= shape.Y, $"{at}: ring {Show(marker)} leaves the screen");
                    foreach (var (name, rect) in controls)
                    {
                        Assert.False(Overlap(marker, rect), $"{at}: {name} {Show(rect)} covers the car at {Show(marker)}");
                    }
                }

                for (var i = 0; i < labels.Count; i++)
                {
                    var label = labels[i];
                    Assert.True(label.X >= -0.01f && label.Y >= -0.01f && label.XMax <= shape.X + 0.01f && label.YMax <= shape.Y + 0.01f, $"{at}: label {Show(label)} leaves the screen");
                    foreach (var marker in markers)
                    {
                        Assert.False(Overlap(label, marker), $"{at}: label {Show(label)} covers the car at {Show(marker)}");
                    }

                    // The labels themselves must not be among the shown elements, or each would be
                    // found to overlap itself.
                    foreach (var (name, rect) in Shown(world))
                    {
                        Assert.False(Overlap(label, rect), $"{at}: label {Show(label)} lies under {name} {Show(rect)}");
                    }

                    // Starting at i + 1 compares each pair once and no label with itself: 28 pairs
                    // for eight labels.
                    for (var j = i + 1; j < labels.Count; j++)
                    {
                        Assert.False(Overlap(label, labels[j]), $"{at}: label {Show(label)} covers label {Show(labels[j])}");
                    }
                }
            }
        }
    }

    /// <param name="under">An element that lies under all the others on purpose (a dimming layer); only it may be covered.</param>
    private static void AssertClearOver(World world, string screen, string under, params string[] expected) => AssertClear(world, screen, expected, under);

    /// <summary>
    /// Callers list plain names here. The call passes an array and a null, which fits the
    /// four-parameter overload and not this one, so it does not call itself.
    /// </summary>
    private static void AssertClear(World world, string screen, params string[] expected) => AssertClear(world, screen, expected, null);

    /// <summary>
    /// The check behind both forms, run for each shape: the shown names match the expected ones,
    /// each box lies on the screen, and no two boxes overlap. The element named by under, if given,
    /// must be shown exactly once and is left out of these comparisons.
    /// </summary>
    private static void AssertClear(World world, string screen, string[] expected, string? under)
    {
        foreach (var shape in Shapes)
        {
            var events = UiEventSystem.Of(world);
            events.ScreenSize = shape;
            var all = Shown(world);
            var shown = all.Where(e => e.Name != under).ToList();
            if (under is not null)
            {
                Assert.Single(all, e => e.Name == under);
            }

            var at = $"{screen} at {shape.X}x{shape.Y}";
            // Both sides are sorted, so the order in the hierarchy does not matter but duplicates
            // do: a missing, surplus or doubled element fails here, before any rectangle is
            // compared.
            Assert.Equal(expected.Order(), shown.Select(e => e.Name).Order());
            foreach (var (name, rect) in shown)
            {
                // A hundredth of a pixel is allowed on each side for rounding in the canvas scale.
                Assert.True(rect.X >= -0.01f && rect.Y >= -0.01f && rect.XMax <= shape.X + 0.01f && rect.YMax <= shape.Y + 0.01f, $"{at}: {name} {Show(rect)} leaves the screen");
            }

            // Compares each pair once; the ten elements of the paused race with a bomb give 45
            // pairs.
            for (var i = 0; i < shown.Count; i++)
            {
                for (var j = i + 1; j < shown.Count; j++)
                {
                    // The board's panel is the backdrop of its lines: it holds them instead.
                    if ((shown[i].Name, shown[j].Name) is ("Board Panel", "Winners Text") or ("Winners Text", "Board Panel"))
                    {
                        // The pair can come in either order, so the panel is picked out by name
                        // before checking that the lines lie inside it.
                        var (panel, lines) = shown[i].Name == "Board Panel" ? (shown[i].Rect, shown[j].Rect) : (shown[j].Rect, shown[i].Rect);
                        Assert.True(lines.X >= panel.X - 0.01f && lines.Y >= panel.Y - 0.01f && lines.XMax <= panel.XMax + 0.01f && lines.YMax <= panel.YMax + 0.01f, $"{at}: the board {Show(lines)} sticks out of its panel {Show(panel)}");
                        continue;
                    }

                    Assert.False(Overlap(shown[i].Rect, shown[j].Rect), $"{at}: {shown[i].Name} {Show(shown[i].Rect)} covers {shown[j].Name} {Show(shown[j].Rect)}");
                }
            }
        }
    }

    /// <summary>The drawn elements of the screen-space canvases: objects that show a graphic, with what they hold inside them.</summary>
    private static List<(string Name, UiRect Rect)> Shown(World world)
    {
        var shown = new List<(string, UiRect)>();
        using (world.Enter())
        {
            foreach (var canvas in UiEventSystem.Of(world).Canvases)
            {
                // Nested canvases are passed over here because the walk from their root canvas
                // reaches them; taking them as well could list their elements twice.
                if (canvas.RenderMode == RenderMode.ScreenSpaceOverlay && canvas.IsRoot && canvas.SceneObject.ActiveInHierarchy)
                {
                    Collect(canvas, canvas.Transform, shown);
                }
            }
        }

        return shown;
    }

    /// <summary>
    /// Walks down until it meets an object that draws something, and lists that one object. A
    /// container that draws nothing is passed through to its children, while the children of a
    /// listed element are checked as its parts and get no entry of their own: a button with a
    /// caption gives one entry, under the button's name.
    /// </summary>
    private static void Collect(Canvas canvas, Transform parent, List<(string, UiRect)> shown)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy || child.IsDestroyed)
            {
                continue;
            }

            var rect = child.GetComponent<RectTransform>();
            if (rect is null || !Draws(child))
            {
                Collect(canvas, child.Transform, shown);
                continue;
            }

            var box = ToScreen(canvas, rect.CanvasRect);
            shown.Add((child.Name, box));
            AssertInside(canvas, child.Transform, box, child.Name);
        }
    }

    /// <summary>Whatever an element holds (a button's caption) stays within it.</summary>
    private static void AssertInside(Canvas canvas, Transform element, UiRect box, string name)
    {
        // The box of the listed element is handed down unchanged, so a part nested several levels
        // deep is still measured against the outermost element and not against its direct parent.
        for (var i = 0; i < element.ChildCount; i++)
        {
            var part = element.GetChild(i).SceneObject;
            if (part.ActiveInHierarchy && part.GetComponent<RectTransform>() is { } rect)
            {
                var inner = ToScreen(canvas, rect.CanvasRect);
                Assert.True(inner.X >= box.X - 0.01f && inner.Y >= box.Y - 0.01f && inner.XMax <= box.XMax + 0.01f && inner.YMax <= box.YMax + 0.01f, $"{part.Name} {Show(inner)} sticks out of {name} {Show(box)}");
                AssertInside(canvas, part.Transform, box, name);
            }
        }
    }

    /// <summary>
    /// Being active is not enough to count as shown: an image must have some opacity, and a text
    /// must have some and hold at least one character. An object with neither graphic, such as a
    /// plain container, draws nothing.
    /// </summary>
    private static bool Draws(SceneObject obj) =>
        obj.Components.Any(c => c switch
        {
            Image image => image.IsActiveAndEnabled && image.DrawnAlpha > 0f,
            Text text => text.IsActiveAndEnabled && text.DrawnAlpha > 0f && text.Value.Length > 0,
            _ => false,
        });

    /// <summary>A canvas box in screen pixels (y down), through the canvas's scale.</summary>
    private static UiRect ToScreen(Canvas canvas, UiRect box)
    {
        // Canvas boxes have y going up and the screen has it going down, so the upper canvas edge,
        // YMax, gives the smaller screen y. Taking Y for the top would turn the box upside down
        // and break the comparisons.
        var topLeft = canvas.CanvasToScreen(new Vector2(box.X, box.YMax));
        var bottomRight = canvas.CanvasToScreen(new Vector2(box.XMax, box.Y));
        return UiRect.FromMinMax(topLeft, bottomRight);
    }

    private static string Show(UiRect r) => $"({r.X:0}, {r.Y:0}) {r.Width:0}x{r.Height:0}";

    /// <summary>
    /// Strict comparisons, so boxes that only touch do not overlap: one spanning x from 0 to 100
    /// and another from 100 to 200 are clear of each other.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static TouchControls TouchControlsOf(World world)
    {
        using (world.Enter())
        {
            return world.FindWithTag(Tags.TouchControls)!.GetComponent<TouchControls>()!;
        }
    }

    /// <summary>A shown element of the race screens by name, or null when it is not shown.</summary>
    private static SceneObject? Find(World world, string name)
    {
        // Searches the canvases in the order of the tags and returns the first match. The canvas
        // objects are not compared themselves, only what is under them.
        using (world.Enter())
        {
            foreach (var tag in new[] { Tags.OverlayCanvas, Tags.InteractableOverlayCanvas, Tags.CountdownCanvas, Tags.ReconnectCanvas })
            {
                foreach (var root in world.FindAllWithTag(tag))
                {
                    var found = FindIn(root.Transform, name);
                    if (found is not null)
                    {
                        return found;
                    }
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Searches depth first, testing a child before its descendants. The test is on
    /// ActiveInHierarchy, so an element that is switched on under a hidden parent is not returned.
    /// </summary>
    private static SceneObject? FindIn(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).SceneObject;
            if (child.IsDestroyed)
            {
                continue;
            }

            if (child.Name == name && child.ActiveInHierarchy)
            {
                return child;
            }

            if (FindIn(child.Transform, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Looks the button up at the moment of the click, so a button that is not shown makes the test
    /// fail here.
    /// </summary>
    private static void Click(World world, string button) =>
        OverlayPointer.Click(world, Find(world, button)!.GetComponent<Button>()!);
}
