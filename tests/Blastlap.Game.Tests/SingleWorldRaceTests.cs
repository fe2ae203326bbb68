/*
 * Runs race components in one world at a time, with no peers, so their timing and geometry can be
 * checked against plain arithmetic. A test makes a world, enters it, builds scene objects by hand
 * or from a template, then usually steps frames and reads the resulting transforms, text or log.
 * The entered scope stays open while objects are made, because their constructors are not told
 * which world they belong to. The two framing-distance tests step no frames: they call the
 * camera's calculation directly and compare it with the same formula written out.
 */
using System.Numerics;
using Blastlap.Game.Net;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Tests;

/// <summary>Race components whose rules show without a network: smoothing, the fallback model, framing, the board.</summary>
public class SingleWorldRaceTests
{
    /// <summary>
    /// The copy closes a share of the remaining gap equal to ten times the frame time, so 1/60 s
    /// gives one sixth and 0.1 s gives the whole gap.
    /// </summary>
    [Fact]
    public void A_copy_covers_a_sixth_of_the_way_per_frame_at_sixty_frames_and_lands_at_a_tenth_of_a_second()
    {
        var clock = new ManualClock(1f / 60f);
        var world = new World(clock) { RethrowExceptions = true };
        using var scope = world.Enter();
        var obj = new SceneObject("remote car");
        var sync = obj.AddComponent<MyNetworkTransform>();
        world.Step();

        sync.targetPosition = new Vector3(6f, 0f, 0f);
        sync.targetRotation = Quaternion.Identity;
        world.Step();
        // A target alone moves nothing: the copy stays put until hasBeenInitiallySet is true.
        Assert.Equal(Vector3.Zero, obj.Transform.Position);

        sync.hasBeenInitiallySet = true;
        world.Step();
        Assert.Equal(1f, obj.Transform.Position.X, 4);
        world.Step();
        // The share applies to what is left: after 1 of 6 units, 5 remain, and a sixth of that
        // brings X to about 1.833.
        Assert.Equal(1f + (5f / 6f), obj.Transform.Position.X, 4);

        clock.FrameSeconds = 0.1f;
        world.Step();
        Assert.Equal(new Vector3(6f, 0f, 0f), obj.Transform.Position);

        // At time scale zero no scaled time passes, so five frames towards a new target cover no
        // distance.
        world.Time.TimeScale = 0f;
        sync.targetPosition = new Vector3(10f, 0f, 0f);
        world.Steps(5);
        Assert.Equal(new Vector3(6f, 0f, 0f), obj.Transform.Position);
    }

    [Fact]
    public void A_remote_car_builds_its_model_one_second_later_from_the_current_choice()
    {
        var world = Worlds.Make(0.1f);
        using var scope = world.Enter();
        var car = world.Instantiate(CarTemplate.Car);
        var info = car.GetComponent<PlayerInfo>()!;
        world.Step();
        // The choice is set after the first frame, so finding the van later shows that it is read
        // when the delay ends, not when the car appears.
        info.playerCar = 1;
        world.Steps(5);
        // Six frames of 0.1 s are still short of the second. Inactive children are searched too,
        // so a model built early but hidden would also fail here.
        Assert.Null(car.GetComponentInChildren<CarColors>(includeInactive: true));

        world.Steps(6);
        var model = car.Transform.Find(CarModels.Van.Name);
        Assert.NotNull(model);
        Assert.Equal(CarModels.Van.Position, model!.LocalPosition);
        Assert.Equal(Quaternion.Identity, model.LocalRotation);

        // The model is built once: a later choice does not replace it.
        info.NetworkSetPlayerCar(0);
        // Twelve frames make 1.2 s, longer than the build delay, so a rebuild set off by the new
        // choice would have shown by now.
        world.Steps(12);
        Assert.Null(car.Transform.Find(CarModels.Racer.Name));
    }

    /// <summary>
    /// The cases pick different limits. One car on a wide screen needs only 8.66, so the minimum of
    /// 22 wins; cars 80 apart need a height of 90 / (16/9) = 50.6, a distance of about 43.8; on the
    /// tall screen the 10 margin needs a height of 20, a distance of about 17.3.
    /// </summary>
    [Theory]
    [InlineData(16f / 9f, new float[] { 0f }, 22f)]
    [InlineData(16f / 9f, new float[] { -40f, 40f }, 0f)]
    [InlineData(0.5f, new float[] { 0f }, 0f)]
    public void The_framing_distance_fits_the_cars_and_the_margin(float aspect, float[] xs, float minDistance)
    {
        var world = Worlds.Make();
        using var scope = world.Enter();
        var rig = new SceneObject("rig");
        var cameraObject = new SceneObject("Camera", rig.Transform);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Aspect = aspect;
        camera.FieldOfView = 60f;
        var control = rig.AddComponent<CameraControl>();
        control.buffer = 10f;
        control.minDistance = minDistance;
        var cars = xs.Select(x => new SceneObject("car") { Transform = { Position = new Vector3(x, 0f, 0f) } }).ToList();

        var width = xs.Max() - xs.Min();
        // The height the view must show: the margin alone, or the padded width turned into a
        // height by the aspect ratio, whichever is larger. Half of it over the tangent of half the
        // 60 degree field of view gives the distance.
        var size = MathF.Max(10f, (width + 10f) / aspect);
        var expected = MathF.Max(size * 0.5f / MathF.Tan(30f * MathF.PI / 180f), minDistance);
        Assert.Equal(expected, control.FramingDistance(cars), 3);
    }

    /// <summary>
    /// The first case is bound by width and halves fillX, the second is bound by height and halves
    /// fillY. Either way the required height doubles, from 50.6 to 101.25 or from 10 to 20, which
    /// clears the 1.5 factor checked at the end.
    /// </summary>
    [Theory]
    [InlineData(new float[] { -40f, 40f }, 0.5f, 1f)]
    [InlineData(new float[] { 0f }, 1f, 0.5f)]
    public void A_smaller_screen_fill_backs_the_camera_off_so_the_cars_keep_to_the_middle_of_the_view(float[] xs, float fillX, float fillY)
    {
        var world = Worlds.Make();
        using var scope = world.Enter();
        var rig = new SceneObject("rig");
        var camera = new SceneObject("Camera", rig.Transform).AddComponent<Camera>();
        camera.Aspect = 16f / 9f;
        camera.FieldOfView = 60f;
        var control = rig.AddComponent<CameraControl>();
        control.buffer = 10f;
        // A minimum above zero could hide the effect of the fill, so it is taken out of play.
        control.minDistance = 0f;
        var cars = xs.Select(x => new SceneObject("car") { Transform = { Position = new Vector3(x, 0f, 0f) } }).ToList();
        // Measured before screenFill is assigned, as the baseline for the last check.
        var full = control.FramingDistance(cars);

        control.screenFill = new Vector2(fillX, fillY);

        var width = xs.Max() - xs.Min();
        var size = MathF.Max(10f / fillY, (width + 10f) / (16f / 9f * fillX));
        Assert.Equal(size * 0.5f / MathF.Tan(30f * MathF.PI / 180f), control.FramingDistance(cars), 3);
        Assert.True(control.FramingDistance(cars) > full * 1.5f);
    }

    /// <summary>
    /// Checked with the cars close together and 150 apart, since a near plane that suits one camera
    /// distance can be too close or too far for another.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(150f)]
    public void The_near_plane_backs_off_with_the_camera_so_asphalt_stays_in_front_of_the_grass(float spread)
    {
        var world = Worlds.Make();
        using var scope = world.Enter();
        var players = new SceneObject("Scripts");
        players.AddComponent<Scripts>();
        var list = players.AddComponent<Players>().PlayersList;
        list.Add(new SceneObject("car") { Transform = { Position = new Vector3(-spread / 2f, 0f, 0f) } });
        list.Add(new SceneObject("car") { Transform = { Position = new Vector3(spread / 2f, 0f, 40f) } });
        var rig = new SceneObject("rig");
        rig.Transform.EulerAngles = new Vector3(58f, 0f, 0f);
        var cameraObject = new SceneObject("Camera", rig.Transform);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.Aspect = 16f / 9f;
        var control = rig.AddComponent<CameraControl>();
        control.minDistance = 26f;
        control.buffer = 24f;
        control.moveAfterSeconds = 0f;
        // Enough frames for the camera to settle; the check on targetDistance below fails if it is
        // still on its way.
        world.Steps(400);

        // The camera sits behind the rig on its local Z axis, so the distance is the negated Z.
        var distance = -cameraObject.Transform.LocalPosition.Z;
        // A float third argument is a tolerance, here one unit; the integer ones elsewhere in the
        // class are decimal places.
        Assert.Equal(control.targetDistance, distance, 1f);
        foreach (var car in list)
        {
            // The car's depth in front of the camera, and the depth step a 16-bit buffer has there.
            var depth = Vector3.Dot(car.Transform.Position - cameraObject.Transform.Position, cameraObject.Transform.Forward);
            Assert.True(depth > camera.Near * 2f, $"a car {depth:F1} m ahead, near plane {camera.Near:F1} m");
            // Depth precision worsens with the square of the depth and improves with a farther
            // near plane. At a depth of 100 the near plane must lie beyond about 15.3 to keep the
            // step under 0.01, yet below 50 to pass the check above.
            var step = depth * depth / (camera.Near * 65536f);
            Assert.True(step < 0.01f, $"{step:F3} m of depth per step {depth:F0} m ahead of the camera at {distance:F0} m");
        }
    }

    [Fact]
    public void The_winners_board_lists_position_name_and_time()
    {
        var world = Worlds.Make();
        using var scope = world.Enter();
        var scripts = new SceneObject("Scripts");
        var finished = scripts.AddComponent<FinishedPlayers>();
        var canvas = new SceneObject("Overlay");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ScreenMatchMode = ScreenMatchMode.Expand;
        var boardObject = new SceneObject("Winners Text", canvas.Transform);
        boardObject.AddComponent<RectTransform>();
        var text = boardObject.AddComponent<Text>();
        boardObject.AddComponent<WinnersText>(w => w.finishedPlayers = finished);
        world.Step();
        Assert.Equal(string.Empty, text.Value);

        // Names and times are parallel lists, so both must grow together. Places follow list
        // order, not time: Player 3 stays second despite the shorter time.
        finished.finishedPlayersList.Add("Ann");
        finished.finishedPlayerTimesList.Add(83.416672f);
        finished.finishedPlayersList.Add("Player 3");
        finished.finishedPlayerTimesList.Add(75.5f);
        finished.finishedPlayersList.Add("Bo");
        finished.finishedPlayerTimesList.Add(91f);
        world.Step();

        Assert.Equal("1: Ann : 83.41667s\n2: Player 3 : 75.5s\n3: Bo : 91s\n", text.Value);
        // The canvas uses Expand, the one mode the board accepts without a warning.
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_winners_board_starts_below_the_bottom_edge_and_slides_to_its_place()
    {
        var world = Worlds.Make(1f / 50f);
        using var scope = world.Enter();
        var canvas = new SceneObject("Overlay");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        // Any mode but Expand makes the board log its warning; the slide is still expected to
        // work.
        canvas.AddComponent<CanvasScaler>().ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        var boardObject = new SceneObject("Winners Text", canvas.Transform);
        var rect = boardObject.AddComponent<RectTransform>();
        rect.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(400f, 200f), new Vector2(0f, 50f));
        boardObject.AddComponent<Text>();
        boardObject.AddComponent<WinnersText>();
        var parentHeight = canvas.GetComponent<RectTransform>()!.Rect.Height;

        world.Step();

        Assert.True(world.Log.Contains(LogLevel.Warning, "Warning: this script assumes the canvas' screen match mode has been set to \"Expand\", untested on any other mode"));
        // Placed below the bottom edge before the first physics step, which then covers a tenth of the way.
        var below = -100f - (0.5f * parentHeight);
        // Half the board's own height of 200 plus half the canvas height puts its top edge on the
        // canvas's bottom edge. With a canvas 1080 high that is -640, and a tenth of the 690 up to
        // 50 leaves it at -571.
        Assert.Equal(below + ((50f - below) * 0.1f), rect.AnchoredPosition.Y, 2);
        world.Steps(200);
        Assert.Equal(50f, rect.AnchoredPosition.Y, 1);
    }
}
