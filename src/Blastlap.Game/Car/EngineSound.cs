using System.Numerics;
using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Audio;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Car;

/// <summary>
/// A car's engine: a looping hum whose pitch and volume rise with the car's speed. The player's own
/// car is heard as it is and louder; the others from where they are, quieter with distance and
/// panned. The speed is how far the car moved over game time, so it is the same for every car on
/// every peer, driven here or followed from the network. It falls silent when the car finishes.
/// </summary>
public sealed class EngineSound : Component
{
    public float topSpeed = 25f;
    public float idlePitch = 0.7f;
    public float topPitch = 1.9f;
    public float idleVolume = 0.3f;
    public float topVolume = 0.75f;
    public float otherCarsVolume = 0.6f;

    /// <summary>How fast the heard speed follows the measured one, per second.</summary>
    public float smoothing = 6f;

    private SoundEmitter? emitter;
    private PlayerInfo? info;
    private Vector3 lastPosition;
    private float speed;

    /// <summary>The smoothed speed the sound follows, metres per second.</summary>
    public float Speed => speed;

    public SoundEmitter? Emitter => emitter;

    protected override void OnCreated()
    {
        info = GetComponent<PlayerInfo>();
        emitter = GetComponent<SoundEmitter>() ?? SceneObject.AddComponent<SoundEmitter>();
        emitter.Clip = GameSounds.Engine;
        emitter.Loop = true;
        emitter.MinDistance = 10f;
        emitter.MaxDistance = 90f;
        Apply();
    }

    protected override void OnFirstFrame()
    {
        lastPosition = Transform.Position;
        emitter?.Play();
    }

    protected override void OnFrame()
    {
        if (emitter is null)
        {
            return;
        }

        if (info is { Finished: true })
        {
            emitter.Stop();
            return;
        }

        var seconds = Time.DeltaTime;
        var position = Transform.Position;
        if (seconds > 0f)
        {
            var measured = Vector3.Distance(position, lastPosition) / seconds;
            if (float.IsFinite(measured))
            {
                speed += (measured - speed) * MathF.Min(1f, smoothing * seconds);
            }
        }

        lastPosition = position;
        Apply();
    }

    private void Apply()
    {
        if (emitter is null)
        {
            return;
        }

        var t = topSpeed > 0f ? Math.Clamp(speed / topSpeed, 0f, 1f) : 0f;
        var local = info is { IsLocalPlayer: true };
        emitter.Pitch = idlePitch + ((topPitch - idlePitch) * t);
        emitter.Volume = (idleVolume + ((topVolume - idleVolume) * t)) * (local ? 1f : otherCarsVolume);
        emitter.Spatial = !local;
    }
}
