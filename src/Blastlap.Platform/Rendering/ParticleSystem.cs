using System.Numerics;
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Rendering;

/// <summary>
/// Bursts of particles that fly from the object's position, fall with <see cref="Gravity"/>, and
/// grow or shrink and change colour over their life. Simulated here in game time, so it runs the
/// same without a window; the backend only draws. Particles live in world space: moving the object
/// later does not drag them along.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Vector3[] positions = [];
    private Vector3[] velocities = [];
    private float[] ages = [];
    private Random random = new(1);
    private int capacity = 256;

    /// <summary>The most particles alive at once; a burst beyond it emits only what fits.</summary>
    public int MaxParticles
    {
        get => capacity;
        set
        {
            capacity = Math.Max(1, value);
            if (positions.Length != 0 && positions.Length != capacity)
            {
                Allocate();
            }
        }
    }

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Metres per second at emission; each particle gets between (1 − <see cref="SpeedVariation"/>) and 1 times it.</summary>
    public float StartSpeed { get; set; } = 5f;

    public float SpeedVariation { get; set; } = 0.5f;

    /// <summary>Directions fill a cone this wide (degrees, half angle) around the object's up; 180 sends them every way.</summary>
    public float SpreadAngle { get; set; } = 180f;

    /// <summary>Size in metres at birth; it moves linearly to <see cref="EndSize"/> at death.</summary>
    public float StartSize { get; set; } = 0.5f;

    public float EndSize { get; set; } = 0.5f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Acceleration in metres per second squared, world axes.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Emit <see cref="BurstCount"/> particles each time the system is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    public int BurstCount { get; set; } = 30;

    /// <summary>Drawn adding light (fire, sparks) rather than covering what is behind (smoke).</summary>
    public bool Additive { get; set; }

    /// <summary>Seeds the directions and speeds, so runs can be repeated.</summary>
    public int Seed
    {
        set => random = new Random(value);
    }

    public int ParticleCount { get; private set; }

    /// <summary>Adds up to <paramref name="count"/> particles at the object's position (fewer if the system is full).</summary>
    public void Emit(int count)
    {
        if (positions.Length == 0)
        {
            Allocate();
        }

        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var spread = Math.Clamp(SpreadAngle, 0f, 180f) * MathF.PI / 180f;
        for (var i = 0; i < count && ParticleCount < capacity; i++)
        {
            var index = ParticleCount++;
            positions[index] = origin;
            var speed = StartSpeed * (1f - (Math.Clamp(SpeedVariation, 0f, 1f) * random.NextSingle()));
            velocities[index] = Vector3.Transform(RandomDirection(spread), rotation) * speed;
            ages[index] = 0f;
        }
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => ParticleCount = 0;

    /// <summary>True while this system, or (with <paramref name="withChildren"/>) any below it, has particles alive.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (ParticleCount > 0)
        {
            return true;
        }

        return withChildren && AnyChildAlive(Transform);
    }

    public Vector3 ParticlePosition(int index) => positions[CheckIndex(index)];

    /// <summary>The particle's size, between the start and end sizes by its age.</summary>
    public float ParticleSize(int index)
    {
        var t = LifeFraction(CheckIndex(index));
        return StartSize + ((EndSize - StartSize) * t);
    }

    public Color ParticleColor(int index) => Color.Lerp(StartColor, EndColor, LifeFraction(CheckIndex(index)));

    protected override void OnCreated()
    {
        if (positions.Length == 0)
        {
            Allocate();
        }
    }

    protected override void OnEnabled()
    {
        World.State<RenderRegistry>().ParticleSystems.Add(this);
        if (PlayOnEnable)
        {
            Emit(BurstCount);
        }
    }

    /// <summary>Particles vanish with their system, so nothing waits forever on a hidden one.</summary>
    protected override void OnDisabled()
    {
        World.State<RenderRegistry>().ParticleSystems.Remove(this);
        Clear();
    }

    protected override void OnFrame() => Simulate(Time.DeltaTime);

    internal void Simulate(float seconds)
    {
        if (seconds <= 0f)
        {
            return;
        }

        var gravity = Gravity * seconds;
        var i = 0;
        while (i < ParticleCount)
        {
            ages[i] += seconds;
            if (ages[i] >= Lifetime)
            {
                // The last particle takes the dead one's place; order does not matter.
                var last = --ParticleCount;
                positions[i] = positions[last];
                velocities[i] = velocities[last];
                ages[i] = ages[last];
                continue;
            }

            velocities[i] += gravity;
            positions[i] += velocities[i] * seconds;
            i++;
        }
    }

    private static bool AnyChildAlive(Transform transform)
    {
        for (var c = 0; c < transform.ChildCount; c++)
        {
            var child = transform.GetChild(c);
            var components = child.SceneObject.Components;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is ParticleSystem { IsDestroyed: false, ParticleCount: > 0 })
                {
                    return true;
                }
            }

            if (AnyChildAlive(child))
            {
                return true;
            }
        }

        return false;
    }

    private float LifeFraction(int index) => Lifetime > 0f ? Math.Clamp(ages[index] / Lifetime, 0f, 1f) : 1f;

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)ParticleCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"There are {ParticleCount} particles; asked for {index}.");
        }

        return index;
    }

    private void Allocate()
    {
        positions = new Vector3[capacity];
        velocities = new Vector3[capacity];
        ages = new float[capacity];
        ParticleCount = 0;
    }

    /// <summary>A unit vector within <paramref name="spread"/> radians of +y, uniform over that cap of the sphere.</summary>
    private Vector3 RandomDirection(float spread)
    {
        var cosMin = MathF.Cos(spread);
        var y = 1f - (random.NextSingle() * (1f - cosMin));
        var ring = MathF.Sqrt(MathF.Max(0f, 1f - (y * y)));
        var angle = random.NextSingle() * MathF.Tau;
        return new Vector3(ring * MathF.Cos(angle), y, ring * MathF.Sin(angle));
    }
}
