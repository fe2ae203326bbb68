/*
 * Exercises sound playback, positioning and synthesis by reading plain state. The playback tests
 * step a world of 0.1 s frames by hand and compare the frames passed with a clip's length, so a
 * sound's end falls on a known step. The spatial tests ask the world's SoundRegistry for
 * attenuation, pan and heard volume directly and need no step, since these follow the current
 * transforms. The synthesis and clip tests use no world and look at the samples themselves.
 */
using System.Numerics;
using Blastlap.Platform.Audio;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Tests.Engine;

namespace Blastlap.Platform.Tests.Audio;

/// <summary>Sound as data: emitters and one-shots on game time, heard from the listener, with no backend at all.</summary>
public sealed class SoundTests
{
    /// <summary>
    /// At 1000 samples a second this is 500 samples, or five frames of the 0.1 s worlds below.
    /// Another length would shift the frame counts and playheads the tests expect.
    /// </summary>
    private static readonly SoundClip HalfSecond = new SoundSynth(0.5f, 1000).Tone(100f, 1f).ToClip("half second");

    [Fact]
    public void An_emitter_is_listed_while_enabled_plays_on_game_time_holds_at_time_scale_zero_and_stops_at_the_end_of_its_clip()
    {
        var world = TestWorlds.Make(0.1f);
        var sounds = SoundRegistry.Of(world);
        SoundEmitter emitter;
        using (world.Enter())
        {
            emitter = new SceneObject(world, "Horn").AddComponent<SoundEmitter>(e => e.Clip = HalfSecond);
        }

        Assert.Same(emitter, Assert.Single(sounds.Emitters));
        // PlayOnEnable is not set here, so enabling only lists the emitter and Play has to start
        // it.
        Assert.False(emitter.IsPlaying);
        emitter.Play();
        world.Steps(2);
        Assert.Equal(0.2f, emitter.Playhead, 3);

        // Ten frames at scale zero would outlast the clip if real time counted. The playhead has
        // to stay put while IsPlaying remains true, since a pause is not an end.
        world.Time.TimeScale = 0f;
        Assert.True(sounds.Paused);
        world.Steps(10);
        Assert.Equal(0.2f, emitter.Playhead, 3);
        Assert.True(emitter.IsPlaying);

        world.Time.TimeScale = 1f;
        // The 0.2 s played before the pause plus three frames of 0.1 s reaches the clip's 0.5 s.
        world.Steps(3);
        Assert.False(emitter.IsPlaying, "a clip that is not looped ends");

        // Playing again starts from zero: seven frames make 0.7 s, which passes the 0.5 s end once
        // and leaves the playhead at 0.2 s.
        emitter.Loop = true;
        var count = emitter.PlayCount;
        emitter.Play();
        Assert.Equal(count + 1, emitter.PlayCount);
        world.Steps(7);
        Assert.True(emitter.IsPlaying);
        Assert.Equal(0.2f, emitter.Playhead, 3);

        // Both effects are checked without a step in between, so they must come from the setter
        // and not from the next frame.
        emitter.Enabled = false;
        Assert.False(emitter.IsPlaying);
        Assert.Empty(sounds.Emitters);
    }

    [Fact]
    public void One_shots_last_their_length_at_their_pitch_in_game_time_and_a_scene_change_cuts_them_and_the_scenes_emitters_off()
    {
        var world = TestWorlds.Make(0.1f);
        world.Scenes.Register("A", w => new SceneObject(w, "Engine").AddComponent<SoundEmitter>(e =>
        {
            e.Clip = HalfSecond;
            e.Loop = true;
            e.PlayOnEnable = true;
        }));
        world.Scenes.Load("A");
        world.Step();
        var sounds = SoundRegistry.Of(world);
        Assert.True(Assert.Single(sounds.Emitters).IsPlaying);

        // Pitch divides the length: 0.5 s lasts 1 s at pitch 0.5 and 0.25 s at pitch 2. After
        // three frames, 0.3 s, only the slow one is left.
        var slow = sounds.Play(HalfSecond, pitch: 0.5f);
        var fast = sounds.Play(HalfSecond, pitch: 2f);
        Assert.Equal(2, sounds.Plays.Count);
        world.Steps(3);
        Assert.True(sounds.IsSounding(slow));
        Assert.False(sounds.IsSounding(fast), "a quarter of a second at double speed");

        // Twenty frames are 2 s of real time, twice the slow shot's whole length, so it survives
        // only if its end is counted in game time.
        world.Time.TimeScale = 0f;
        world.Steps(20);
        Assert.True(sounds.IsSounding(slow), "held by the pause");
        world.Time.TimeScale = 1f;

        // At the check one frame has passed since this shot began and it lasts five, so only the
        // scene change can have ended it. StopCount rises by one for the whole change, not once
        // per sound cut off.
        var stops = sounds.StopCount;
        var kept = sounds.Play(HalfSecond);
        world.Scenes.Load("A");
        world.Step();
        Assert.False(sounds.IsSounding(kept));
        Assert.False(sounds.IsSounding(slow));
        Assert.Equal(stops + 1, sounds.StopCount);
        Assert.True(Assert.Single(sounds.Emitters).IsPlaying, "only the new scene's engine");
    }

    /// <summary>
    /// The 0.02 s click is over well inside one 0.1 s frame. If its end were judged by elapsed time
    /// alone, the first step would remove it before a reader running after that step had seen it,
    /// so it must last through one step and be gone after the second.
    /// </summary>
    [Fact]
    public void A_one_shot_shorter_than_a_frame_is_still_listed_in_the_frame_after_it_was_started_between_frames()
    {
        var world = TestWorlds.Make(0.1f);
        var sounds = SoundRegistry.Of(world);
        var click = new SoundSynth(0.02f, 1000).Tone(100f, 1f).ToClip("click");
        world.Step();

        // As a button's click between two frames starts it: the backend reads after the next step.
        var id = sounds.Play(click);
        world.Step();
        Assert.True(sounds.IsSounding(id));
        world.Step();
        Assert.False(sounds.IsSounding(id));
    }

    [Fact]
    public void Sound_falls_off_with_distance_from_the_listener_and_pans_to_its_side()
    {
        var world = TestWorlds.Make();
        var sounds = SoundRegistry.Of(world);
        // With neither a listener nor a camera in the world there is no place to measure from, so
        // even a sound 500 units off is at full volume and centred.
        Assert.Equal(1f, sounds.Attenuation(new Vector3(500f, 0f, 0f), 8f, 80f));
        Assert.Equal(0f, sounds.PanOf(new Vector3(500f, 0f, 0f), 8f));

        SceneObject ear;
        using (world.Enter())
        {
            ear = new SceneObject(world, "Ear");
            ear.AddComponent<SoundListener>();
        }

        ear.Transform.Position = new Vector3(10f, 0f, 10f);
        // The two distances passed in are the near and far bounds: full volume up to 8, silence
        // from 80 on. The samples sit on both bounds, between them and past them.
        var heard = new[] { 0f, 8f, 12f, 20f, 40f, 79f, 80f, 200f }.Select(d => sounds.Attenuation(ear.Transform.Position + new Vector3(0f, 0f, d), 8f, 80f)).ToArray();
        Assert.Equal(1f, heard[0]);
        Assert.Equal(1f, heard[1]);
        Assert.Equal(0f, heard[6]);
        Assert.Equal(0f, heard[7]);
        // Indices 2 to 5 are the distances 12, 20, 40 and 79. The first is compared with the full
        // volume at 8, so the fall must begin right past the near bound, and 79 must still be
        // audible.
        for (var i = 2; i < 6; i++)
        {
            Assert.True(heard[i] < heard[i - 1] && heard[i] > 0f, $"farther is quieter: {string.Join(", ", heard)}");
        }

        // Unturned, the listener has +X on its right, and right is positive pan. A sound straight
        // ahead is centred, and one inside the near distance of 8 is only slightly off centre, so
        // it does not jump between sides as it passes.
        Assert.True(sounds.PanOf(ear.Transform.Position + new Vector3(30f, 0f, 5f), 8f) > 0.9f);
        Assert.True(sounds.PanOf(ear.Transform.Position + new Vector3(-30f, 0f, 5f), 8f) < -0.9f);
        Assert.Equal(0f, sounds.PanOf(ear.Transform.Position + new Vector3(0f, 0f, 30f), 8f), 3);
        Assert.True(MathF.Abs(sounds.PanOf(ear.Transform.Position + new Vector3(1f, 0f, 0f), 8f)) < 0.2f, "close by leans little");

        // The listener's own right hand: turned half round, right is left.
        ear.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI);
        Assert.True(sounds.PanOf(ear.Transform.Position + new Vector3(30f, 0f, 0f), 8f) < -0.9f);

        // The emitter sits on the listener's own object, at distance zero, so nothing is taken off
        // its volume of 0.5.
        var emitter = ear.AddComponent<SoundEmitter>(e => e.Volume = 0.5f);
        emitter.Transform.Position = ear.Transform.Position;
        Assert.Equal(0.5f, emitter.HeardVolume);
        // At 100 units the one-shot is out of earshot. Without a position it has no distance to
        // fall off with and keeps its own volume.
        var play = new SoundPlay(1, HalfSecond, 0.5f, 1f, ear.Transform.Position + new Vector3(0f, 0f, 100f), 0);
        Assert.Equal(0f, sounds.HeardVolume(play));
        Assert.Equal(0.5f, sounds.HeardVolume(play with { Position = null }));
    }

    /// <summary>
    /// The camera is found by its main camera tag, and no SoundListener exists to take its place.
    /// At 200 units from the origin it is beyond the far bound of 80, which shows that attenuation
    /// is really measured from it.
    /// </summary>
    [Fact]
    public void Without_a_listener_the_main_camera_listens()
    {
        var world = TestWorlds.Make();
        SceneObject eye;
        using (world.Enter())
        {
            eye = new SceneObject(world, "Eye") { Tag = Camera.MainCameraTag };
            eye.AddComponent<Camera>();
        }

        eye.Transform.Position = new Vector3(0f, 0f, -200f);
        var sounds = SoundRegistry.Of(world);
        Assert.Same(eye.Transform, sounds.Listener);
        Assert.Equal(0f, sounds.Attenuation(Vector3.Zero, 8f, 80f));
    }

    [Fact]
    public void Synthesis_makes_the_length_asked_for_and_scales_any_sum_to_its_peak()
    {
        // A tone of amplitude 3 with harmonics plus noise of 5 goes far beyond the range a clip
        // accepts, so ToClip has to scale the finished sum to the peak. The length is 0.25 s times
        // 8000, or 2000 samples.
        var loud = new SoundSynth(0.25f, 8000)
            .Tone(440f, 3f, harmonics: [1f, 1f])
            .Noise(5f, start: 0.1f, length: 0.05f)
            .ToClip("loud", peak: 0.9f);
        Assert.Equal(2000, loud.SampleCount);
        Assert.Equal(0.25f, loud.Duration, 4);
        Assert.Equal(0.9f, loud.Samples.ToArray().Max(MathF.Abs), 4);

        // Silence has a peak of zero, and scaling by peak over zero would give NaN. The samples
        // must stay zero instead.
        var silent = new SoundSynth(0.1f, 8000).ToClip("silent");
        Assert.All(silent.Samples.ToArray(), s => Assert.Equal(0f, s));

        // A tone past the end of the clip is cut, not written beyond it.
        var cut = new SoundSynth(0.1f, 8000).Tone(200f, 1f, start: 0.08f, length: 1f).ToClip("cut");
        // The tone starts at 0.08 s, sample 640, and would run for 8000 samples. The clip keeps
        // its 800, and the check for silence stops at 600, short of the start.
        Assert.Equal(800, cut.SampleCount);
        Assert.All(cut.Samples[..600].ToArray(), s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// NaN needs a case of its own because it compares false with any bound, so a test for "greater
    /// than 1" alone would let it in. A clip with no samples is refused with the same exception
    /// type.
    /// </summary>
    [Theory]
    [InlineData(1.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_clip_refuses_a_sample_out_of_range(float sample)
    {
        Assert.Throws<ArgumentException>(() => new SoundClip("bad", 8000, [0f, sample]));
        Assert.Throws<ArgumentException>(() => new SoundClip("empty", 8000, []));
    }
}
