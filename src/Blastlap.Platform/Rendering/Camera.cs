using System.Numerics;
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Rendering;

/// <summary>
/// A perspective view from its object along its forward. The active one on an object tagged
/// <see cref="MainCameraTag"/> is the one the window shows. Matrices are in our axes (x right,
/// y up, z forward) and System.Numerics order (row vectors: point * View * Projection).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Width over height; the window backend sets it from the window every frame.</summary>
    public float Aspect { get; set; } = 16f / 9f;

    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 1000f;

    public Color ClearColor { get; set; } = new(0.45f, 0.65f, 0.9f);

    /// <summary>
    /// With a colour, the background is a sky: <see cref="ClearColor"/> overhead fading to this at the
    /// horizon and below it, and the scene fades to it with distance between <see cref="FogStart"/>
    /// and <see cref="FogEnd"/>, so the ground runs out into the haze rather than ending at an edge.
    /// </summary>
    public Color? HorizonColor { get; set; }

    public float FogStart { get; set; } = float.PositiveInfinity;

    public float FogEnd { get; set; } = float.PositiveInfinity;

    /// <summary>World to camera: x right, y up, z forward from the camera, in metres (scale ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    /// <summary>Camera to clip space for our left-handed axes: depth 0 at the near plane, 1 at the far.</summary>
    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 180f, Aspect > 0f ? Aspect : 16f / 9f, Near, Far);

    /// <summary>
    /// Where a world point appears on a screen of the given size: x in pixels from the left, y in
    /// pixels from the top (as the window and the pointer count), z the distance in front of the
    /// camera along its forward (negative when the point is behind it, where x and y mean nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var local = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(local, 1f), ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-6f)
        {
            return new Vector3(screenSize.X / 2f, screenSize.Y / 2f, local.Z);
        }

        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        return new Vector3((ndcX + 1f) * 0.5f * screenSize.X, (1f - ndcY) * 0.5f * screenSize.Y, local.Z);
    }

    protected override void OnEnabled() => World.State<RenderRegistry>().Cameras.Add(this);

    protected override void OnDisabled() => World.State<RenderRegistry>().Cameras.Remove(this);

    /// <summary>The camera that draws: the first enabled one on an active object tagged <see cref="MainCameraTag"/>.</summary>
    public static Camera? FindMain(World world)
    {
        var cameras = world.State<RenderRegistry>().Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].SceneObject.Tag == MainCameraTag)
            {
                return cameras[i];
            }
        }

        return null;
    }
}
