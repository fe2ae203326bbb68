/*
 * Builds two car bodies from simple meshes, each as a Template whose callback adds parts under the
 * root it receives. Parts made by Painted get a CarColors component holding four textures, while
 * glass and tyres are plain shapes with a fixed colour. Wheels adds four hubs that carry
 * SpinWheels. CarTemplate hands All to PlayerInfo.cars, which is how the models reach a car.
 */
using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Scenes;

/// <summary>The car models a player can choose; their recolourable parts carry the four colour textures.</summary>
public static class CarModels
{
    private static readonly Color Blue = new(0.15f, 0.35f, 0.95f);
    private static readonly Color Red = new(0.9f, 0.12f, 0.1f);
    private static readonly Color Yellow = new(0.98f, 0.82f, 0.1f);
    private static readonly Color Green = new(0.1f, 0.75f, 0.25f);

    /// <summary>
    /// Painted reads these arrays by index, so both must keep the order blue, red, yellow, green.
    /// Static fields initialise from top to bottom, so the colours must stay declared above them.
    /// </summary>
    private static readonly Texture[] SolidPaint = [Texture.Solid(Blue), Texture.Solid(Red), Texture.Solid(Yellow), Texture.Solid(Green)];
    private static readonly Texture[] StripedPaint =
    [
        Texture.Striped(Blue, Color.White), Texture.Striped(Red, Color.White),
        Texture.Striped(Yellow, Color.Black), Texture.Striped(Green, Color.White),
    ];

    private static readonly Mesh Wheel = Mesh.Cylinder(0.36f, 0.3f, 16);
    private static readonly Color Tyre = new(0.08f, 0.08f, 0.08f);
    private static readonly Color Glass = new(0.15f, 0.2f, 0.28f);

    /// <summary>A low sports car.</summary>
    public static readonly Template Racer = new("Car Racer", root =>
    {
        Painted("Body", root.Transform, Mesh.Box(1.6f, 0.45f, 3.1f), new Vector3(0f, 0f, 0f), SolidPaint);
        Painted("Spoiler", root.Transform, Mesh.Box(1.5f, 0.08f, 0.35f), new Vector3(0f, 0.45f, -1.35f), SolidPaint);
        SceneKit.Shape("Cabin", root.Transform, Mesh.Box(1.2f, 0.38f, 1.3f), Glass, new Vector3(0f, 0.4f, -0.2f));
        Wheels(root.Transform, 0.8f, 1.05f, -0.15f);
    })
    {
        Position = new Vector3(0f, -0.05f, 0f),
    };

    /// <summary>A tall, boxy van with stripes.</summary>
    public static readonly Template Van = new("Car Van", root =>
    {
        Painted("Body", root.Transform, Mesh.Box(1.7f, 0.8f, 3.0f), new Vector3(0f, 0.15f, 0f), StripedPaint);
        SceneKit.Shape("Windscreen", root.Transform, Mesh.Box(1.5f, 0.4f, 0.1f), Glass, new Vector3(0f, 0.3f, 1.5f));
        Wheels(root.Transform, 0.85f, 1.0f, -0.2f);
    })
    {
        Position = new Vector3(0f, -0.05f, 0f),
    };

    /// <summary>
    /// Each read makes a new array around the same two templates, so replacing an element in one
    /// result does not affect another.
    /// </summary>
    public static Template[] All => [Racer, Van];

    private static void Painted(string name, Transform parent, Mesh mesh, Vector3 position, Texture[] paint)
    {
        // The part starts out with paint[0], the blue texture, before CarColors receives the full
        // set.
        var part = SceneKit.Shape(name, parent, mesh, Color.White, position, paint[0]);
        var colors = part.AddComponent<CarColors>();
        colors.blueTexture = paint[0];
        colors.redTexture = paint[1];
        colors.yellowTexture = paint[2];
        colors.greenTexture = paint[3];
    }

    private static void Wheels(Transform parent, float halfTrack, float halfBase, float y)
    {
        // Negative x is left and positive z is front, so the Racer's "Wheel FL" hub sits at (-0.8,
        // -0.15, 1.05).
        foreach (var (x, z, name) in new[] { (-halfTrack, halfBase, "Wheel FL"), (halfTrack, halfBase, "Wheel FR"), (-halfTrack, -halfBase, "Wheel RL"), (halfTrack, -halfBase, "Wheel RR") })
        {
            // The hub lies on the wheel's right axis, so the spin about local x rolls it.
            var hub = new SceneObject(name, parent);
            hub.Transform.LocalPosition = new Vector3(x, y, z);
            hub.AddComponent<SpinWheels>();
            var tyre = SceneKit.Shape("Tyre", hub.Transform, Wheel, Tyre, Vector3.Zero);
            // The cylinder stands upright along y, so a quarter turn about z lays it along the
            // axle. Only the child is turned, which leaves the hub's own x axis free for the spin.
            tyre.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        }
    }
}
