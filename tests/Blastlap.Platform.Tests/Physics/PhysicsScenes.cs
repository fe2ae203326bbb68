/*
 * Builds the worlds, boxes and ground that the physics tests share. All worlds step at 1/50 s, and
 * the tests' arithmetic relies on it: 50 steps are one second.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Tests.Engine;

namespace Blastlap.Platform.Tests.Physics;

/// <summary>Small physics scenes built in code.</summary>
internal static class PhysicsScenes
{
    public static World MakeWorld() => TestWorlds.Make(1f / 50f);

    public static SceneObject Box(World world, string name, Vector3 position, Vector3 size, float? mass = null, bool trigger = false)
    {
        var obj = new SceneObject(world, name);
        obj.Transform.Position = position;
        obj.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        // Without a mass the box gets no RigidBody and stays a static collider; any given number,
        // even zero, adds one.
        if (mass is { } m)
        {
            obj.AddComponent(new RigidBody { Mass = m });
        }

        return obj;
    }

    /// <summary>A flat square of ground at y = 0, two triangles facing up.</summary>
    public static SceneObject MeshFloor(World world, float halfSize = 100f)
    {
        var obj = new SceneObject(world, "floor");
        var floor = obj.AddComponent<MeshCollider>();
        // The winding makes both triangles' normals point to +y; reversing the index order would
        // turn the ground face down.
        floor.SetMesh(
            [new(-halfSize, 0, -halfSize), new(-halfSize, 0, halfSize), new(halfSize, 0, halfSize), new(halfSize, 0, -halfSize)],
            [0, 1, 2, 0, 2, 3]);
        return obj;
    }
}
