/*
 * Reads the world's sound registry twice a frame and keeps each play once, by its id.
 */
using System.Numerics;
using Blastlap.Platform.Audio;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Tests.Sound;

/// <summary>Writes down every one-shot a world starts, in order, with the frame it started in; it outlives scene loads.</summary>
internal sealed class HeardSounds : Component
{
    /// <summary>
    /// The highest id noted so far. Plays must come in rising id order, or a lower one arriving
    /// later would be skipped.
    /// </summary>
    private long seen;

    public List<(string Clip, long Frame, Vector3? Position, float Heard)> Heard { get; } = new();

    /// <summary>
    /// Puts this component last, so sounds that others start in the same pass are noted with that
    /// frame's number.
    /// </summary>
    public override int ExecutionOrder => int.MaxValue;

    public static HeardSounds On(World world)
    {
        using (world.Enter())
        {
            return new SceneObject(world, "Ears") { SurvivesSceneLoads = true }.AddComponent<HeardSounds>();
        }
    }

    public int Count(SoundClip clip) => Heard.Count(h => h.Clip == clip.Name);

    protected override void OnFrame() => Collect();

    protected override void OnLateFrame() => Collect();

    private void Collect()
    {
        var sounds = SoundRegistry.Of(World);
        foreach (var play in sounds.Plays)
        {
            if (play.Id > seen)
            {
                seen = play.Id;
                Heard.Add((play.Clip.Name, Time.FrameCount, play.Position, sounds.HeardVolume(play)));
            }
        }
    }
}
