using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Tests;

/// <summary>
/// A car meeting the Testing track's outer wall on the near straight: head-on it bounces back and steers
/// away, scraping along it costs speed, and it stays upright between the walls whatever it does.
/// </summary>
public class WallHitTests
{
    private const int FramesPerSecond = 60;
    private const float CarLength = 3.1f;
    private const float HalfLength = CarLength / 2f;

    // The near straight runs along +x; its outer wall's face is at this z, the inner wall's 14 m further in.
    private static readonly float OuterWall = -TestingScene.Layout.Radius - (TestingScene.Layout.Width / 2f);
    private static readonly float InnerWall = OuterWall + TestingScene.Layout.Width;

    [Fact]
    public void A_car_driven_head_on_into_a_wall_bounces_back_more_than_a_car_length()
    {
        using var drive = new WallDrive(yaw: 180f, speed: 22f, gap: 4f);

        var hit = drive.RunUntilHit();
        var back = 0f;
        drive.Run(FramesPerSecond, () => back = MathF.Max(back, drive.Car.Transform.Position.Z - hit.Z));

        Assert.True(back >= CarLength, $"bounced back {back:0.00} m");
    }

    public enum Start
    {
        AtSpeed,
        AtRest,
    }

    [Theory]
    [InlineData(Start.AtSpeed, -1f)]
    [InlineData(Start.AtSpeed, 1f)]
    [InlineData(Start.AtRest, -1f)]
    [InlineData(Start.AtRest, 1f)]
    public void A_car_nose_first_against_a_wall_that_steers_away_is_free_within_a_second(Start start, float axis)
    {
        // At rest it starts a few centimetres off the wall, so its own push puts its nose on it.
        using var drive = new WallDrive(yaw: 180f, speed: start == Start.AtSpeed ? 22f : 0f, gap: start == Start.AtSpeed ? 4f : 0.05f);
        drive.RunUntilHit();
        drive.Input.Axis = axis;

        var freeAfter = -1;
        var frames = 0;
        drive.Run(FramesPerSecond, () =>
        {
            frames++;
            if (freeAfter < 0 && drive.IsFree)
            {
                freeAfter = frames;
            }
        });

        Assert.True(freeAfter > 0, $"still at the wall after a second: at {drive.Car.Transform.Position}, facing {drive.Car.Transform.Forward}, moving {drive.Body.Velocity}");
    }

    [Theory]
    [InlineData(20f, 0.8f)]
    [InlineData(40f, 0.4f)]
    public void A_car_that_runs_along_a_wall_loses_speed_and_more_the_steeper_it_meets_it(float angle, float share)
    {
        var free = SlowestSpeed(0f);
        var scraping = SlowestSpeed(angle);

        Assert.True(scraping < free * share, $"slowest {scraping:0.0} m/s along the wall, {free:0.0} m/s on the open track");
    }

    [Fact]
    public void A_car_held_in_a_turn_against_the_walls_stays_upright_between_them()
    {
        // Turning its smallest circle on a track narrower than it: it meets the outer wall, then the inner.
        using var drive = new WallDrive(yaw: 120f, speed: 22f, gap: 5f);
        drive.Input.Axis = 1f;
        drive.Run(6 * FramesPerSecond, () => { });
    }

    /// <summary>The slowest a car at 20 m/s goes in the second and a half after it meets the wall at <paramref name="angle"/> degrees.</summary>
    private static float SlowestSpeed(float angle)
    {
        using var drive = new WallDrive(yaw: 90f + angle, speed: 20f, gap: 3f);
        var slowest = float.MaxValue;
        drive.Run(FramesPerSecond / 2, () => { });
        drive.Run(3 * FramesPerSecond / 2, () => slowest = MathF.Min(slowest, drive.Body.Velocity.Length()));
        return slowest;
    }

    private sealed class HeldInput : ICarInput
    {
        public float Axis { get; set; }

        public float Throttle => 1f;
    }

    /// <summary>The host's car alone in a race, released and then put near the outer wall, driven by a held input.</summary>
    private sealed class WallDrive : IDisposable
    {
        private readonly RaceRig rig;

        public WallDrive(float yaw, float speed, float gap)
        {
            rig = new RaceRig(0).EnterRace().Release();
            Car = RaceRig.LocalCar(rig.Host).SceneObject;
            Body = Car.GetComponent<RigidBody>()!;
            Car.GetComponent<PlayerMove>()!.carInput = Input;
            var rotation = EulerAngles.ToQuaternion(new Vector3(0f, yaw, 0f));
            using (rig.Host.Enter())
            {
                Car.Transform.SetPositionAndRotation(new Vector3(-20f, CarTemplate.RideHeight, OuterWall + HalfLength + gap), rotation);
                Body.Velocity = Vector3.Transform(Vector3.UnitZ, rotation) * speed;
                Body.AngularVelocity = Vector3.Zero;
            }
        }

        public SceneObject Car { get; }

        public RigidBody Body { get; }

        public HeldInput Input { get; } = new();

        /// <summary>Turned at least 60 degrees off the wall's normal and driving on at a few metres a second.</summary>
        public bool IsFree
        {
            get
            {
                var intoWall = Vector3.Dot(Car.Transform.Forward, -Vector3.UnitZ);
                var speed = new Vector2(Body.Velocity.X, Body.Velocity.Z).Length();
                return intoWall < MathF.Cos(60f * MathF.PI / 180f) && speed > 3f;
            }
        }

        /// <summary>Steps until the car touches the outer wall or leaves it; returns where it was then.</summary>
        public Vector3 RunUntilHit()
        {
            for (var frame = 0; frame < 2 * FramesPerSecond; frame++)
            {
                Step();
                if (Car.Transform.Position.Z - OuterWall < HalfLength + 0.1f || Body.Velocity.Z > 1f)
                {
                    return Car.Transform.Position;
                }
            }

            throw new Xunit.Sdk.XunitException($"the car never reached the wall: at {Car.Transform.Position}");
        }

        public void Run(int frames, Action afterEach)
        {
            for (var frame = 0; frame < frames; frame++)
            {
                Step();
                afterEach();
            }
        }

        public void Dispose() => rig.Dispose();

        /// <summary>One frame, after which the car is upright, on the ground and between the walls.</summary>
        private void Step()
        {
            rig.Net.StepAll();
            var position = Car.Transform.Position;
            Assert.True(Car.Transform.Up.Y > 0.98f, $"the car tipped: up {Car.Transform.Up} at {position}");
            Assert.InRange(position.Y, 0.3f, 0.6f);
            Assert.InRange(position.Z, OuterWall + 0.7f, InnerWall - 0.7f);
        }
    }
}
