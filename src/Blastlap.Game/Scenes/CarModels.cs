using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Scenes;

/// <summary>
/// The car models a player can choose. Each body (paint, trim, glass and lights) is one mesh coloured
/// from a small palette texture, so a car costs one draw plus one per wheel; the rank colours are four
/// palettes that differ only in the paint, carried by the body's <see cref="CarColors"/>.
/// </summary>
public static class CarModels
{
    private static readonly Color[] Paints =
    [
        new(0.15f, 0.35f, 0.95f), new(0.9f, 0.12f, 0.1f), new(0.98f, 0.78f, 0.1f), new(0.1f, 0.72f, 0.25f),
    ];

    private static readonly Color[] Stripes = [Color.White, Color.White, new(0.08f, 0.08f, 0.1f), Color.White];

    // Palette slots; the paint and stripe slots change with the rank colour.
    private const int Paint = 0;
    private const int Stripe = 1;
    private const int Trim = 2;
    private const int Glass = 3;
    private const int Headlight = 4;
    private const int Taillight = 5;
    private const int Chrome = 6;
    private const int Rubber = 7;
    private const int Slots = 8;

    private static readonly Texture[] Palettes = [.. Enumerable.Range(0, 4).Select(i => Palette(Paints[i], Stripes[i]))];

    private static readonly Mesh RacerBody = BuildRacerBody();
    private static readonly Mesh VanBody = BuildVanBody();
    private static readonly Mesh RacerWheel = BuildWheel(0.3f, 0.26f);
    private static readonly Mesh VanWheel = BuildWheel(0.33f, 0.28f);
    private static readonly Texture WheelPalette = Palette(Color.White, Color.White);

    /// <summary>A low sports car: long bonnet, small glass cabin set back, a rear wing.</summary>
    public static readonly Template Racer = new("Car Racer", root =>
    {
        Body(root.Transform, RacerBody);
        Wheels(root.Transform, RacerWheel, 0.73f, 1.02f, -0.1f);
    })
    {
        Position = new Vector3(0f, -0.05f, 0f),
    };

    /// <summary>A tall, boxy van: short nose, big windows all round, a stripe down its side and a roof rack.</summary>
    public static readonly Template Van = new("Car Van", root =>
    {
        Body(root.Transform, VanBody);
        Wheels(root.Transform, VanWheel, 0.76f, 1.02f, -0.07f);
    })
    {
        Position = new Vector3(0f, -0.05f, 0f),
    };

    /// <summary>
    /// Each read makes a new array around the same two templates, so replacing an element in one
    /// result does not affect another.
    /// </summary>
    public static Template[] All => [Racer, Van];

    /// <summary>The body palette of a rank colour (0 blue, 1 red, 2 yellow, 3 green); the menu's show car wears one.</summary>
    public static Texture PaletteOf(int colour) => Palettes[Math.Clamp(colour, 0, Palettes.Length - 1)];

    private static void Body(Transform parent, Mesh mesh)
    {
        var part = SceneKit.Shape("Body", parent, mesh, Color.White, Vector3.Zero, Palettes[0]);
        var colors = part.AddComponent<CarColors>();
        colors.blueTexture = Palettes[0];
        colors.redTexture = Palettes[1];
        colors.yellowTexture = Palettes[2];
        colors.greenTexture = Palettes[3];
    }

    private static void Wheels(Transform parent, Mesh wheel, float halfTrack, float halfBase, float y)
    {
        foreach (var (x, z, name) in new[] { (-halfTrack, halfBase, "Wheel FL"), (halfTrack, halfBase, "Wheel FR"), (-halfTrack, -halfBase, "Wheel RL"), (halfTrack, -halfBase, "Wheel RR") })
        {
            // The hub lies on the wheel's right axis, so the spin about local x rolls it.
            var hub = new SceneObject(name, parent);
            hub.Transform.LocalPosition = new Vector3(x, y, z);
            hub.AddComponent<SpinWheels>();
            var tyre = SceneKit.Shape("Tyre", hub.Transform, wheel, Color.White, Vector3.Zero, WheelPalette);

            // The left wheels face out to the left: their rims and spokes show on both sides of the car.
            tyre.Transform.LocalEulerAngles = new Vector3(0f, x < 0f ? 180f : 0f, 0f);
        }
    }

    private static Texture Palette(Color paint, Color stripe)
    {
        var pixels = new Color[Slots];
        pixels[Paint] = paint;
        pixels[Stripe] = stripe;
        pixels[Trim] = new Color(0.1f, 0.1f, 0.12f);
        pixels[Glass] = new Color(0.2f, 0.32f, 0.45f);
        pixels[Headlight] = new Color(1f, 0.97f, 0.8f);
        pixels[Taillight] = new Color(0.95f, 0.05f, 0.05f);
        pixels[Chrome] = new Color(0.78f, 0.8f, 0.84f);
        pixels[Rubber] = new Color(0.07f, 0.07f, 0.07f);
        return Texture.FromPixels(Slots, 1, pixels, $"Car palette {paint}");
    }

    private static Vector2 Slot(int slot) => new((slot + 0.5f) / Slots, 0.5f);

    private static void Box(MeshBatch batch, int slot, Vector3 size, Vector3 centre, float pitch = 0f)
    {
        var pose = Matrix4x4.CreateRotationX(pitch * MathF.PI / 180f) * Matrix4x4.CreateTranslation(centre);
        batch.Add(Mesh.Box(size.X, size.Y, size.Z), pose, Slot(slot));
    }

    private static Mesh BuildRacerBody()
    {
        var b = new MeshBatch();
        // Lower body and the sills beneath it.
        Box(b, Paint, new Vector3(1.6f, 0.32f, 3.1f), new Vector3(0f, 0f, 0f));
        Box(b, Trim, new Vector3(1.64f, 0.1f, 2.0f), new Vector3(0f, -0.17f, 0f));
        // Bonnet falling to the nose, the centre stripe along it, the grille and the lights.
        Box(b, Paint, new Vector3(1.5f, 0.14f, 1.3f), new Vector3(0f, 0.18f, 0.85f), pitch: 6f);
        Box(b, Stripe, new Vector3(0.36f, 0.02f, 1.3f), new Vector3(0f, 0.255f, 0.85f), pitch: 6f);
        Box(b, Trim, new Vector3(0.8f, 0.12f, 0.06f), new Vector3(0f, -0.02f, 1.56f));
        Box(b, Headlight, new Vector3(0.36f, 0.1f, 0.06f), new Vector3(-0.55f, 0.06f, 1.56f));
        Box(b, Headlight, new Vector3(0.36f, 0.1f, 0.06f), new Vector3(0.55f, 0.06f, 1.56f));
        // Cabin: raked windscreen, glass sides, painted roof, rear window.
        Box(b, Glass, new Vector3(1.2f, 0.32f, 1.25f), new Vector3(0f, 0.32f, -0.3f));
        Box(b, Glass, new Vector3(1.16f, 0.05f, 0.6f), new Vector3(0f, 0.37f, 0.42f), pitch: 32f);
        Box(b, Paint, new Vector3(1.12f, 0.06f, 0.95f), new Vector3(0f, 0.5f, -0.32f));
        Box(b, Stripe, new Vector3(0.36f, 0.02f, 0.95f), new Vector3(0f, 0.535f, -0.32f));
        // Rear deck, the wing on its struts, the tail lights.
        Box(b, Paint, new Vector3(1.5f, 0.12f, 0.6f), new Vector3(0f, 0.2f, -1.2f));
        Box(b, Trim, new Vector3(0.08f, 0.26f, 0.12f), new Vector3(-0.5f, 0.36f, -1.35f));
        Box(b, Trim, new Vector3(0.08f, 0.26f, 0.12f), new Vector3(0.5f, 0.36f, -1.35f));
        Box(b, Paint, new Vector3(1.62f, 0.07f, 0.36f), new Vector3(0f, 0.5f, -1.4f), pitch: -6f);
        Box(b, Taillight, new Vector3(0.42f, 0.1f, 0.06f), new Vector3(-0.52f, 0.06f, -1.56f));
        Box(b, Taillight, new Vector3(0.42f, 0.1f, 0.06f), new Vector3(0.52f, 0.06f, -1.56f));
        return b.Build("Racer Body");
    }

    private static Mesh BuildVanBody()
    {
        var b = new MeshBatch();
        // A tall box behind a short, lower nose.
        Box(b, Paint, new Vector3(1.7f, 0.95f, 2.25f), new Vector3(0f, 0.33f, -0.37f));
        Box(b, Paint, new Vector3(1.7f, 0.5f, 0.8f), new Vector3(0f, 0.1f, 1.1f));
        Box(b, Glass, new Vector3(1.55f, 0.5f, 0.06f), new Vector3(0f, 0.55f, 0.78f), pitch: -18f);
        // Windows all round the box, the stripe beneath them.
        Box(b, Glass, new Vector3(1.72f, 0.32f, 1.6f), new Vector3(0f, 0.58f, -0.45f));
        Box(b, Glass, new Vector3(1.4f, 0.32f, 0.04f), new Vector3(0f, 0.58f, -1.5f));
        Box(b, Stripe, new Vector3(1.72f, 0.12f, 3.02f), new Vector3(0f, 0.2f, 0f));
        // Bumpers, lights and the roof rack.
        Box(b, Trim, new Vector3(1.76f, 0.16f, 0.12f), new Vector3(0f, -0.12f, 1.52f));
        Box(b, Trim, new Vector3(1.76f, 0.16f, 0.12f), new Vector3(0f, -0.12f, -1.52f));
        Box(b, Headlight, new Vector3(0.34f, 0.14f, 0.06f), new Vector3(-0.58f, 0.14f, 1.51f));
        Box(b, Headlight, new Vector3(0.34f, 0.14f, 0.06f), new Vector3(0.58f, 0.14f, 1.51f));
        Box(b, Taillight, new Vector3(0.16f, 0.4f, 0.06f), new Vector3(-0.74f, 0.35f, -1.51f));
        Box(b, Taillight, new Vector3(0.16f, 0.4f, 0.06f), new Vector3(0.74f, 0.35f, -1.51f));
        Box(b, Trim, new Vector3(0.06f, 0.08f, 1.7f), new Vector3(-0.6f, 0.85f, -0.4f));
        Box(b, Trim, new Vector3(0.06f, 0.08f, 1.7f), new Vector3(0.6f, 0.85f, -0.4f));
        Box(b, Trim, new Vector3(1.26f, 0.05f, 0.06f), new Vector3(0f, 0.85f, 0.3f));
        Box(b, Trim, new Vector3(1.26f, 0.05f, 0.06f), new Vector3(0f, 0.85f, -1.1f));
        return b.Build("Van Body");
    }

    /// <summary>A tyre about the x axis with a chrome rim on its outer (+x) face and a dark cross of spokes, so its turning shows.</summary>
    private static Mesh BuildWheel(float radius, float width)
    {
        var b = new MeshBatch();
        var sideways = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        b.Add(Mesh.Cylinder(radius, width, 14), sideways, Slot(Rubber));
        b.Add(Mesh.Cylinder(radius * 0.62f, 0.02f, 14), sideways * Matrix4x4.CreateTranslation((width / 2f) + 0.005f, 0f, 0f), Slot(Chrome));
        var spoke = Mesh.Box(0.03f, radius * 1.15f, radius * 0.18f);
        for (var i = 0; i < 3; i++)
        {
            var turn = Matrix4x4.CreateRotationX(i * MathF.PI / 3f) * Matrix4x4.CreateTranslation((width / 2f) + 0.02f, 0f, 0f);
            b.Add(spoke, turn, Slot(Trim));
        }

        b.Add(Mesh.Cylinder(radius * 0.16f, 0.05f, 8), sideways * Matrix4x4.CreateTranslation((width / 2f) + 0.03f, 0f, 0f), Slot(Chrome));
        return b.Build($"Wheel r{radius}");
    }
}
