using System.Numerics;
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Race;

/// <summary>
/// Shakes the camera it sits on for a moment, sideways and up and down in its own frame: a blast felt
/// by this peer's car. The offset is taken off again before the next one goes on, so whatever moves
/// the camera (the follow camera slides it along its depth only) never keeps any of it.
/// </summary>
public sealed class CameraShake : Component
{
    public float duration = 0.45f;

    private Vector3 applied;
    private float strength;
    private float left;

    /// <summary>Shakes by up to <paramref name="metres"/>, dying away over <see cref="duration"/>; a stronger shake replaces a weaker one.</summary>
    public void Shake(float metres)
    {
        if (!(metres > 0f) || !float.IsFinite(metres))
        {
            return;
        }

        if (left <= 0f || metres >= strength * (left / duration))
        {
            strength = metres;
            left = duration;
        }
    }

    /// <summary>Shakes the main camera of the running scene, if it can shake.</summary>
    public static void ShakeMain(World world, float metres) =>
        world.FindWithTag(Tags.MainCamera)?.GetComponent<CameraShake>()?.Shake(metres);

    protected override void OnLateFrame()
    {
        var position = Transform.LocalPosition - applied;
        applied = Vector3.Zero;
        if (left > 0f)
        {
            left = MathF.Max(0f, left - Time.DeltaTime);
            var fade = duration > 0f ? left / duration : 0f;
            var t = (float)Time.Time;
            applied = new Vector3(MathF.Sin(t * 61f) + (0.5f * MathF.Sin(t * 97f)), MathF.Sin(t * 53f + 1.3f) + (0.5f * MathF.Sin(t * 89f)), 0f) * (strength * fade / 1.5f);
        }

        Transform.LocalPosition = position + applied;
    }

    protected override void OnDisabled()
    {
        Transform.LocalPosition -= applied;
        applied = Vector3.Zero;
        left = 0f;
    }
}
