/*
 * Pins down the conventions that transforms follow: the order and sign of Euler turns, how a
 * parent's pose and scale act on a child, path lookup, tag search and move events. Each test
 * builds a small hierarchy in a fresh world and compares it with poses worked out by hand. Vectors
 * are compared by distance and rotations by the quaternion dot product, because rounding rules out
 * exact equality in most cases.
 */
using System.Numerics;
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Tests.Engine;

public class TransformTests
{
    /// <summary>
    /// Serves both as a distance between vectors and as the margin by which a quaternion dot
    /// product may fall short of 1.
    /// </summary>
    private const float Tolerance = 1e-4f;

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(0f, 0f, 60f)]
    [InlineData(10f, 200f, 300f)]
    [InlineData(80f, 120f, 15f)]
    [InlineData(300f, 10f, 170f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        // Compares rotations, not angles, since several angle triples describe one rotation: x =
        // 300 may come back as -60. The absolute value is needed because q and -q are the same
        // rotation, with a dot product near -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 1 - Tolerance, $"{EulerAngles.FromQuaternion(q)}");
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var combined = EulerAngles.ToQuaternion(new Vector3(30, 40, 50));
        // A quaternion product applies its rightmost factor first, so this turns 50 about z, then
        // 30 about x, then 40 about y.
        var stepwise = EulerAngles.ToQuaternion(new Vector3(0, 40, 0)) * EulerAngles.ToQuaternion(new Vector3(30, 0, 0)) * EulerAngles.ToQuaternion(new Vector3(0, 0, 50));
        Assert.True(MathF.Abs(Quaternion.Dot(combined, stepwise)) > 1 - Tolerance);
        Assert.Equal(new Vector3(30, 40, 50), EulerAngles.FromQuaternion(combined), new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void A_positive_turn_about_up_swings_forward_to_the_right()
    {
        var world = TestWorlds.Make();
        var t = new SceneObject(world, "car").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        // Forward is +Z at rest, so a quarter turn about up takes it to +X and takes right from +X
        // to -Z.
        AssertClose(Vector3.UnitX, t.Forward);
        AssertClose(-Vector3.UnitZ, t.Right);
        AssertClose(Axes.Up, t.Up);
    }

    [Fact]
    public void World_and_local_pose_under_a_rotated_and_scaled_parent()
    {
        var world = TestWorlds.Make();
        var parent = new SceneObject(world, "parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject(world, "child", parent).Transform;

        child.LocalPosition = new Vector3(0, 0, 1);
        // The local offset (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and added to the
        // parent's (10, 0, 0).
        AssertClose(new Vector3(12, 0, 0), child.Position);

        child.Position = new Vector3(10, 4, 0);
        // The way back: (10, 4, 0) less the parent's position is (0, 4, 0), the turn about y
        // leaves that alone, and the scale halves it.
        AssertClose(new Vector3(0, 2, 0), child.LocalPosition);

        child.Rotation = Quaternion.Identity;
        // To face along the world axes under a parent turned by 90, the child needs a local turn
        // of -90, which takes +Z to -X.
        AssertClose(-Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, child.LocalRotation));
        AssertClose(Vector3.UnitZ, child.Forward);

        AssertClose(new Vector3(0, 0.5f, 0), parent.InverseTransformPoint(new Vector3(10, 1, 0)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        var world = TestWorlds.Make();
        var parent = new SceneObject(world, "parent").Transform;
        parent.Position = new Vector3(5, 0, 0);
        var child = new SceneObject(world, "child").Transform;
        child.Position = new Vector3(1, 1, 1);

        child.SetParent(parent);
        AssertClose(new Vector3(1, 1, 1), child.Position);
        // The world position stays, so the local one becomes (1, 1, 1) minus (5, 0, 0).
        AssertClose(new Vector3(-4, 1, 1), child.LocalPosition);

        child.SetParent(null, keepWorldPose: false);
        // Here the local pose is kept instead, and without a parent it is the world pose.
        AssertClose(new Vector3(-4, 1, 1), child.Position);
    }

    [Fact]
    public void Child_paths_walk_down_and_up()
    {
        var world = TestWorlds.Make();
        var car = new SceneObject(world, "Car").Transform;
        var canvas = new SceneObject(world, "Name Display Canvas", car).Transform;
        var text = new SceneObject(world, "Text", canvas).Transform;

        Assert.Same(text, car.Find("Name Display Canvas/Text"));
        // The trailing slash adds no step: two steps up lead from the text through the canvas to
        // the car.
        Assert.Same(car, text.Find("../../"));
        Assert.Same(canvas, text.Find(".."));
        Assert.Null(car.Find("Name Display Canvas/Missing"));
        // The car has no parent, so the walk up runs out and gives null.
        Assert.Null(car.Find("../.."));
    }

    [Fact]
    public void Tag_search_finds_active_objects_only()
    {
        var world = TestWorlds.Make();
        var a = new SceneObject(world, "a") { Tag = "Player" };
        var b = new SceneObject(world, "b") { Tag = "Player" };
        var hidden = new SceneObject(world, "c") { Tag = "Player" };
        // Deactivated after it was tagged, so the search has to look at the active state and not
        // just the tag.
        hidden.SetActive(false);
        new SceneObject(world, "d") { Tag = "Item" };

        Assert.Same(a, world.FindWithTag("Player"));
        Assert.Equal([a, b], world.FindAllWithTag("Player"));
        Assert.Null(world.FindWithTag("Nothing"));
    }

    [Fact]
    public void Setting_position_and_rotation_together_lands_where_setting_them_apart_does_with_one_move()
    {
        var world = TestWorlds.Make();
        var parent = new SceneObject(world, "parent").Transform;
        parent.Position = new Vector3(3, -1, 7);
        parent.EulerAngles = new Vector3(10, 70, -20);
        parent.LocalScale = new Vector3(2, 2, 2);
        var together = new SceneObject(world, "together", parent).Transform;
        var apart = new SceneObject(world, "apart", parent).Transform;
        var grandchild = new SceneObject(world, "grandchild", together).Transform;
        var moves = 0;
        var childMoves = 0;
        together.Moved += () => moves++;
        grandchild.Moved += () => childMoves++;
        var position = new Vector3(-4, 5, 9);
        var rotation = EulerAngles.ToQuaternion(new Vector3(-30, 200, 45));

        together.SetPositionAndRotation(position, rotation);
        apart.Position = position;
        apart.Rotation = rotation;

        // Exact equality on purpose: the combined setter must reach the same local values as the
        // two separate ones, to the last bit.
        Assert.Equal(apart.LocalPosition, together.LocalPosition);
        Assert.Equal(apart.LocalRotation, together.LocalRotation);
        AssertClose(position, together.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, together.Rotation)) > 1 - Tolerance);
        // One event each, although position and rotation both changed; the grandchild hears of it
        // through its parent.
        Assert.Equal((1, 1), (moves, childMoves));
    }

    [Fact]
    public void A_move_reaches_every_listening_descendant_through_reparenting_and_unsubscribing()
    {
        var world = TestWorlds.Make();
        var root = new SceneObject(world, "root").Transform;
        var quiet = new SceneObject(world, "quiet", root).Transform;
        var other = new SceneObject(world, "other").Transform;
        var listener = new SceneObject(world, "listener", other).Transform;
        var heard = new List<string>();
        Action hear = () => heard.Add("listener");
        listener.Moved += hear;
        quiet.Moved += () => heard.Add("quiet");

        root.Position = Vector3.One;
        Assert.Equal(["quiet"], heard);

        // Under a parent that listens to nothing, below one that does.
        var middle = new SceneObject(world, "middle", quiet).Transform;
        // Any event raised by the reparenting itself is cleared before the moves that count.
        listener.SetParent(middle);
        heard.Clear();
        root.Position = Vector3.Zero;
        other.Position = Vector3.One;
        // Moving the old parent adds nothing, and the new chain is told from the top down.
        Assert.Equal(["quiet", "listener"], heard);

        // Subscribing again and then detaching middle must leave one notification per move: the
        // root now reaches only quiet, and middle reaches only the listener.
        listener.Moved -= hear;
        listener.Moved += hear;
        middle.SetParent(null);
        heard.Clear();
        root.Position = Vector3.One;
        middle.Position = Vector3.One;
        Assert.Equal(["quiet", "listener"], heard);

        listener.Moved -= hear;
        heard.Clear();
        middle.Position = Vector3.Zero;
        Assert.Empty(heard);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < tolerance;

        /// <summary>
        /// Closeness within a tolerance is not transitive, so no finer hash could promise equal
        /// codes for every pair that counts as equal.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
