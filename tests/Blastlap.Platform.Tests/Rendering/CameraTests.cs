/*
 * Checks how a camera maps world points to the screen and how a world's main camera is picked.
 * MakeCamera places and turns a scene object and adds the camera to it; the tests then call
 * WorldToScreenPoint for a 1600 by 900 screen. In the result X and Y are pixels, with Y counted
 * from the top, and Z is the distance ahead of the camera. The tests never step the world, so
 * moved transforms and changed settings must take effect at once.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Tests.Engine;

namespace Blastlap.Platform.Tests.Rendering;

public sealed class CameraTests
{
    private static readonly Vector2 Screen = new(1600f, 900f);

    /// <summary>
    /// The tag goes on the scene object, not on the camera. It defaults to the main camera's tag,
    /// so a test must pass another one to get a camera that FindMain ignores.
    /// </summary>
    private static Camera MakeCamera(World world, Vector3 position, Vector3 euler, string tag = Camera.MainCameraTag)
    {
        var o = new SceneObject(world, "camera") { Tag = tag };
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void A_camera_looking_along_forward_shows_right_on_the_right_and_up_higher()
    {
        var camera = MakeCamera(TestWorlds.Make(), Vector3.Zero, Vector3.Zero);

        var centre = camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f), Screen);
        var right = camera.WorldToScreenPoint(new Vector3(2f, 0f, 10f), Screen);
        var above = camera.WorldToScreenPoint(new Vector3(0f, 2f, 10f), Screen);

        Assert.Equal(800f, centre.X, 0.01f);
        Assert.Equal(450f, centre.Y, 0.01f);
        Assert.Equal(10f, centre.Z, 0.001f);
        Assert.True(right.X > centre.X, $"right of the view appeared at x = {right.X}");
        Assert.Equal(centre.Y, right.Y, 0.01f);
        Assert.True(above.Y < centre.Y, $"a point above appeared at y = {above.Y} (y counts from the top)");
    }

    [Fact]
    public void The_top_edge_of_the_field_of_view_lands_on_the_top_of_the_screen()
    {
        var camera = MakeCamera(TestWorlds.Make(), Vector3.Zero, Vector3.Zero);
        camera.FieldOfView = 90f;
        camera.Aspect = Screen.X / Screen.Y;

        // At 90 degrees the view's top edge rises one metre per metre of distance.
        var topEdge = camera.WorldToScreenPoint(new Vector3(0f, 5f, 5f), Screen);
        // The aspect is 1600 / 900, about 1.78, so at distance 5 the right edge lies near x = 8.89
        // and must land on pixel 1600.
        var rightEdge = camera.WorldToScreenPoint(new Vector3(5f * camera.Aspect, 0f, 5f), Screen);

        Assert.Equal(0f, topEdge.Y, 0.05f);
        Assert.Equal(Screen.X, rightEdge.X, 0.05f);
    }

    [Fact]
    public void A_turned_and_moved_camera_follows_its_transform()
    {
        // Turned 90 degrees about up, the camera looks along +x; its right is then −z.
        var camera = MakeCamera(TestWorlds.Make(), new Vector3(0f, 3f, 0f), new Vector3(0f, 90f, 0f));

        var ahead = camera.WorldToScreenPoint(new Vector3(10f, 3f, 0f), Screen);
        var onItsRight = camera.WorldToScreenPoint(new Vector3(10f, 3f, -2f), Screen);
        var behind = camera.WorldToScreenPoint(new Vector3(-10f, 3f, 0f), Screen);

        Assert.Equal(800f, ahead.X, 0.01f);
        Assert.Equal(450f, ahead.Y, 0.01f);
        Assert.Equal(10f, ahead.Z, 0.001f);
        Assert.True(onItsRight.X > ahead.X);
        // A point behind the camera still gets a result, and the negative Z is what tells it from
        // one in front.
        Assert.True(behind.Z < 0f);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_on_an_active_object_with_the_tag()
    {
        var world = TestWorlds.Make();
        var other = MakeCamera(world, Vector3.Zero, Vector3.Zero, tag: "Untagged");
        var main = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        // Has the same tag as main but was made later, so it is found only once main is disabled.
        var second = MakeCamera(world, Vector3.Zero, Vector3.Zero);

        Assert.Same(main, Camera.FindMain(world));

        main.Enabled = false;
        Assert.Same(second, Camera.FindMain(world));

        // The camera itself stays enabled; its inactive object alone rules it out, and the
        // untagged camera does not step in.
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.FindMain(world));
        Assert.NotNull(other);
    }
}
