using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Xunit.Abstractions;

namespace Blastlap.Game.Tests;

public class WallHitTests(ITestOutputHelper output)
{
    private const int FramesPerSecond = 60;
    private static readonly float OuterWall = -TestingScene.Layout.Radius - (TestingScene.Layout.Width / 2f);

    private sealed class Held : ICarInput
    {
        public float Axis { get; set; }

        public float Throttle => 1f;
    }

    [Theory]
    [InlineData("headon-still", 180f, 20f, 0f, 4f)]
    [InlineData("headon-steer", 180f, 20f, -1f, 4f)]
    [InlineData("rest-steer", 180f, 0f, -1f, 1.6f)]
    [InlineData("rest-steer-right", 180f, 0f, 1f, 1.6f)]
    [InlineData("scrape20", 110f, 20f, 0f, 3f)]
    [InlineData("scrape10", 100f, 20f, 0f, 3f)]
    [InlineData("scrape40", 130f, 20f, 0f, 3f)]
    [InlineData("scrape40-steeraway", 130f, 20f, -1f, 3f)]
    [InlineData("free", 90f, 20f, 0f, 3f)]
    public void Explore(string name, float yaw, float speed, float axis, float gap)
    {
        using var rig = new RaceRig(0).EnterRace().Release();
        var car = RaceRig.LocalCar(rig.Host);
        var body = car.GetComponent<RigidBody>()!;
        var input = new Held { Axis = 0f };
        car.GetComponent<PlayerMove>()!.carInput = input;
        var rotation = EulerAngles.ToQuaternion(new Vector3(0f, yaw, 0f));
        using (rig.Host.Enter())
        {
            car.Transform.SetPositionAndRotation(new Vector3(-20f, CarTemplate.RideHeight, OuterWall + 1.6f + gap), rotation);
            body.Velocity = Vector3.Transform(Vector3.UnitZ, rotation) * speed;
            body.AngularVelocity = Vector3.Zero;
        }

        var hit = -1;
        for (var frame = 0; frame < 3 * FramesPerSecond; frame++)
        {
            rig.Net.StepAll();
            var p = car.Transform.Position;
            var f = car.Transform.Forward;
            var v = body.Velocity;
            if (hit < 0 && (p.Z - OuterWall < 1.7f || frame > 0 && v.Z > 0.5f))
            {
                hit = frame;
                input.Axis = axis;
            }

            if (frame % 6 == 0)
            {
                output.WriteLine($"{name} t={frame / 60f:0.00} hit={hit} pos=({p.X:0.00},{p.Y:0.00},{p.Z - OuterWall:0.00}) yaw={EulerAngles.YawOf(f):0} v=({v.X:0.0},{v.Y:0.0},{v.Z:0.0}) |v|={v.Length():0.0} up={car.Transform.Up.Y:0.00}");
            }
        }
    }
}
