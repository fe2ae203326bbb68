using System.Numerics;
using Blastlap.Game.Scenes;

namespace Blastlap.Game.Tests.Tracks;

/// <summary>Where points lie relative to a racetrack's centre line.</summary>
internal static class TrackGeometry
{
    public static ICentreLine LineOf(string scene) => scene switch
    {
        TestingScene.Name => TestingScene.Layout,
        ForestScene.Name => ForestScene.Layout,
        _ => throw new ArgumentOutOfRangeException(nameof(scene), scene, "No such racetrack."),
    };

    public static int LapsOf(string scene) => scene == ForestScene.Name ? ForestScene.Laps : TestingScene.Laps;

    /// <summary>How far a point lies sideways from the centre line, on the ground plane, and how far along the lap its nearest point is.</summary>
    public static (float Sideways, float Along) Locate(ICentreLine line, Vector3 point)
    {
        var best = float.MaxValue;
        var along = 0f;
        var steps = (int)(line.Length / 0.25f);
        var flat = new Vector2(point.X, point.Z);
        for (var i = 0; i < steps; i++)
        {
            var d = i * line.Length / steps;
            var p = line.PointAt(d);
            var distance = Vector2.Distance(new Vector2(p.X, p.Z), flat);
            if (distance < best)
            {
                best = distance;
                along = d;
            }
        }

        return (best, along);
    }
}
