using System.Numerics;
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Race;

/// <summary>The follow camera: the rig glides over the racing cars and the camera backs off until they all fit.</summary>
public sealed class CameraControl : Component
{
    public SceneObject? cameraObject;
    public float lerpRate = 0.1f;
    public float minDistance = 10f;
    public float buffer = 10f;
    public Vector3 targetPosition;
    public float targetDistance;
    public float startTime;
    public float moveAfterSeconds = 0.5f;

    /// <summary>
    /// The share of the view's width and height that the cars and their margin may fill, centred:
    /// below 1 the picture keeps the screen's edges, where the race's buttons sit, clear of cars.
    /// </summary>
    public Vector2 screenFill = Vector2.One;

    /// <summary>
    /// The near plane as a share of the camera's distance. Nothing the race shows comes closer than
    /// about three quarters of it, and a near plane that backs off with the camera keeps the depth
    /// buffer fine enough to tell the asphalt from the grass 2 cm below it when the view is wide.
    /// </summary>
    public float nearShare = 0.25f;

    private Camera? camera;

    protected override void OnCreated()
    {
        cameraObject = Transform.Find(ChildNames.Camera)?.SceneObject;
        camera = cameraObject?.GetComponent<Camera>();
    }

    protected override void OnFirstFrame() => startTime = (float)Time.Time;

    protected override void OnLateFrame()
    {
        var players = Scripts.Get<Players>();
        if (players is null)
        {
            return;
        }

        var list = players.PlayersList;
        var index = 0;
        // RemoveAt shifts the next car into this slot, so the index advances only when a car is
        // kept.
        while (index < list.Count)
        {
            if (list[index].GetComponent<PlayerInfo>() is { Finished: true })
            {
                list.RemoveAt(index);
            }
            else
            {
                index++;
            }
        }

        // An empty list keeps the last targets; measuring it would give an infinite distance.
        if (list.Count == 0)
        {
            return;
        }

        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var car in list)
        {
            var p = car.Transform.Position;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }

        // The middle of the cars' extent, not their average: cars at X 0, 2 and 10 give 5. The rig
        // keeps its own height.
        targetPosition = new Vector3((minX + maxX) / 2f, Transform.Position.Y, (minZ + maxZ) / 2f);
        targetDistance = FramingDistance(list);
    }

    protected override void OnPhysicsStep()
    {
        var players = Scripts.Get<Players>();
        if (players is null || players.PlayersList.Count == 0)
        {
            return;
        }

        if (!(Time.Time - startTime > moveAfterSeconds))
        {
            return;
        }

        var t = Math.Clamp(lerpRate, 0f, 1f);
        Transform.Position += (targetPosition - Transform.Position) * t;
        if (cameraObject.Exists())
        {
            var local = cameraObject.Transform.LocalPosition;
            local.Z += (-targetDistance - local.Z) * t;
            cameraObject.Transform.LocalPosition = local;
            if (camera.Exists())
            {
                camera.Near = MathF.Max(0.1f, -local.Z * nearShare);
            }
        }
    }

    /// <summary>How far back the camera must sit for every car, plus the margin, to fit its view.</summary>
    public float FramingDistance(List<SceneObject> cars)
    {
        // Measured along the rig's own axes, so a tilted rig gets the spread as the camera sees
        // it; depth is ignored.
        var toLocal = Transform.WorldToLocalMatrix;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var car in cars)
        {
            var p = Vector3.Transform(car.Transform.Position, toLocal);
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }

        var w = MathF.Abs(maxX - minX);
        var h = MathF.Abs(maxY - minY);
        var camera = cameraObject.Exists() ? cameraObject.GetComponent<Camera>() : null;
        var aspect = camera?.Aspect ?? (16f / 9f);
        var fieldOfView = camera?.FieldOfView ?? 60f;
        var fillX = Math.Clamp(screenFill.X, 0.1f, 1f);
        var fillY = Math.Clamp(screenFill.Y, 0.1f, 1f);
        // The view height needed, with width converted to height through the aspect. At 16:9, full
        // fill and margin 10, a spread 30 wide and 10 high needs max(20, 22.5) = 22.5, which at 60
        // degrees puts the camera about 19.5 back.
        var size = MathF.Max((h + buffer) / fillY, (w + buffer) / (aspect * fillX));
        var distance = size * 0.5f / MathF.Tan(fieldOfView * 0.5f * (MathF.PI / 180f));
        return MathF.Max(distance, minDistance);
    }
}
