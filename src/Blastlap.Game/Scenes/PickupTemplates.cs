using System.Numerics;
using Blastlap.Game.Content;
using Blastlap.Game.Net;
using Blastlap.Game.Pickups;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Scenes;

/// <summary>The pickup on the track, the thrown bomb and its blast.</summary>
public static class PickupTemplates
{
    public const float BombRadius = 0.3f;
    public const float BlastRadius = 6f;
    public const int BlastSpins = 2;

    /// <summary>
    /// The throw: level from the roof, fast enough to catch a car ahead. A level bomb never rises above
    /// the walls, so in a bend it goes off on the outer wall instead of sailing over it; on a straight
    /// it lands some 22 m ahead.
    /// </summary>
    public const float ThrowForce = 3000f;

    public const float ThrowPitch = -1.5f;

    /// <summary>The bomb's starting colour: dark, so the fuse takes about two seconds to turn it red.</summary>
    public static readonly Color BombColor = new(0.15f, 0.15f, 0.17f);

    private static readonly Mesh BombMesh = Mesh.Sphere(BombRadius, 10, 16);

    private static readonly Mesh CrateMesh = Mesh.Box(1.1f, 1.1f, 1.1f);
    private static readonly Mesh CrateBand = Mesh.Box(1.16f, 0.16f, 1.16f);
    private static readonly Mesh PickupBeam = Mesh.Cylinder(0.22f, 9f, 10);
    private static readonly Mesh PickupHalo = Mesh.Cylinder(1.5f, 0.04f, 28);

    /// <summary>
    /// A spinning, bobbing gold crate with a bomb on it, over a glowing disc and under a beam of light
    /// that reads from the far camera; driving through it gives a bomb.
    /// </summary>
    public static readonly Template BombPickup = new("Bomb Pickup", root =>
    {
        root.Tag = Tags.Pickup;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 1f;
        root.AddComponent<PickupType>().thisPickupType = Pickup.Bomb;

        var halo = SceneKit.Shape("Halo", root.Transform, PickupHalo, new Color(1f, 0.85f, 0.2f, 0.45f), new Vector3(0f, -0.72f, 0f));
        halo.GetComponent<MeshRenderer>()!.Material.Glow = 1f;
        halo.AddComponent<GrowAndFade>(g => (g.lifetime, g.startScale, g.endScale, g.loop) = (1.2f, 0.5f, 1.1f, true));
        SceneKit.Shape("Beam", root.Transform, PickupBeam, new Color(1f, 0.9f, 0.35f, 0.35f), new Vector3(0f, 3.8f, 0f)).GetComponent<MeshRenderer>()!.Material.Glow = 1f;

        var visual = new SceneObject("Visual", root.Transform);
        visual.AddComponent<Bob>();
        visual.AddComponent<Car.RotateDirection>().speed = 1.6f;
        SceneKit.Shape("Crate", visual.Transform, CrateMesh, new Color(1f, 0.72f, 0.08f), Vector3.Zero).GetComponent<MeshRenderer>()!.Material.Glow = 0.35f;
        SceneKit.Shape("Band", visual.Transform, CrateBand, new Color(0.55f, 0.3f, 0.05f), new Vector3(0f, 0.3f, 0f));
        SceneKit.Shape("Band", visual.Transform, CrateBand, new Color(0.55f, 0.3f, 0.05f), new Vector3(0f, -0.3f, 0f));
        SceneKit.Shape("Bomb", visual.Transform, BombMesh, BombColor, new Vector3(0f, 0.85f, 0f));
    });

    /// <summary>
    /// The thrown bomb: a solid ball inside a slightly larger trigger, so it notices a contact before it
    /// bounces off. Kinematic until its thrower's peer takes it over; everyone else follows the sync.
    /// </summary>
    public static readonly Template Bomb = new("Bomb", root =>
    {
        root.Tag = Tags.Item;
        var body = root.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.Drag = 0.1f;
        body.AngularDrag = 0.5f;
        body.IsKinematic = true;
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        root.AddComponent<SphereCollider>().Radius = BombRadius;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = BombRadius + 0.12f;

        root.AddComponent<ExplodeOnContact>();
        root.AddComponent<ThrowForwardOnAuthority>().force = ThrowForce;
        var sync = root.AddComponent<MyNetworkTransform>();
        sync.interval = 20f;
        sync.moveLerpRate = 15f;
        sync.rotateLerpRate = 15f;
        root.AddComponent<AddItemToList>();
        root.AddComponent<SoundOnStart>(s => (s.clip, s.volume) = (GameSounds.ThrowWhoosh, 0.8f));

        // A backstop for a bomb that never goes off; the fuse normally ends it long before.
        root.AddComponent<CmdDestroyAfterTime>().time = 10f;

        var mesh = SceneKit.Shape("Bomb Mesh", root.Transform, BombMesh, BombColor, Vector3.Zero);
        mesh.AddComponent<TurnRedAndExplode>().lerpRate = 0.005f;
    });

    /// <summary>
    /// The car's pickup slot above its roof: the held bomb's display (hidden until a bomb is held), and
    /// where a thrown bomb starts and which way it goes (forward, level). Returns the display.
    /// </summary>
    public static SceneObject AddCarPickupSlot(Transform car)
    {
        var slot = new SceneObject(ChildNames.PickupSlot, car);
        slot.Transform.LocalPosition = new Vector3(0f, 1f, 0.3f);
        var display = SceneKit.Shape("Bomb", slot.Transform, BombMesh, BombColor, Vector3.Zero);
        display.SetActive(false);
        var bombBall = new SceneObject(ChildNames.BombBall, slot.Transform);
        var direction = new SceneObject(ChildNames.ThrowDirection, bombBall.Transform);
        direction.Transform.LocalEulerAngles = new Vector3(-ThrowPitch, 0f, 0f);
        return display;
    }

    /// <summary>The blast, made locally on every peer: it throws and spins the local car if it is close, then fades.</summary>
    public static readonly Template BombExplosion = new("Bomb Explosion", root =>
    {
        var blast = root.AddComponent<ExplodeOnStart>();
        blast.blastRadius = BlastRadius;
        blast.force = 14f;
        blast.spins = BlastSpins;
        blast.explosionMode = ForceMode.Impulse;
        blast.cameraShake = 0.9f;

        BlastEffects.Add(root, BlastRadius, 1f);
        root.AddComponent<DestroyDeadParticles>();
        root.AddComponent<SoundOnStart>().clip = GameSounds.Blast;
    });
}
