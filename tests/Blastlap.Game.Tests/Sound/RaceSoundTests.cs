/*
 * Runs a host and one client in a race and checks what each would hear from recorded plays and
 * emitter state. RaceRig calls back for each world it makes, which is where a HeardSounds recorder
 * is attached, before the race is entered. The recorders line up with the peers: index 0 is the
 * host, index 1 the client. Tests then release the race or act on one peer, step both worlds
 * together, wait for the effect to cross the network, and compare the peers.
 */
using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Audio;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Ui;
using static Blastlap.Game.Tests.Pickups.PickupWorlds;

namespace Blastlap.Game.Tests.Sound;

/// <summary>What each peer hears during a race, read from its sounds as data: no audio device anywhere.</summary>
public sealed class RaceSoundTests
{
    [Fact]
    public void The_countdown_beeps_its_last_three_numbers_then_the_release_beeps_once_and_every_engine_hums_from_its_car()
    {
        var ears = new List<HeardSounds>();
        using var rig = new RaceRig(1, (world, _) => ears.Add(HeardSounds.On(world))).EnterRace();
        rig.Net.WaitFor(() => rig.All.All(w => w.FindWithTag(Tags.CountdownCanvas) is not null), "the countdown on every peer");
        // No number has beeped while the race is still held, so the beeps found later come from
        // the countdown that Release lets run.
        Assert.All(ears, e => Assert.Equal(0, e.Count(GameSounds.CountdownBeep)));
        rig.Release();
        rig.Net.StepAll(5);

        foreach (var ear in ears)
        {
            var start = ear.Heard.Where(h => h.Clip == GameSounds.CountdownBeep.Name || h.Clip == GameSounds.ReleaseBeep.Name).ToList();
            // The whole sequence is compared, so an extra beep, a missing one or a wrong order
            // fails.
            Assert.Equal([GameSounds.CountdownBeep.Name, GameSounds.CountdownBeep.Name, GameSounds.CountdownBeep.Name, GameSounds.ReleaseBeep.Name], start.Select(h => h.Clip));

            // A second apart, as the numbers change.
            var frames = start.Select(h => h.Frame).ToArray();
            // About 60 frames make a second here; five either way are allowed.
            Assert.InRange(frames[1] - frames[0], 55, 65);
            Assert.InRange(frames[2] - frames[1], 55, 65);
            // No position means the beep does not come from a place in the world, so distance and
            // side do not alter it.
            Assert.All(start, h => Assert.Null(h.Position));
        }

        foreach (var world in rig.All)
        {
            var engines = SoundRegistry.Of(world).Emitters.Where(e => e.Clip == GameSounds.Engine).ToList();
            // Two players, so each world holds two cars: its own and a copy of the other peer's.
            Assert.Equal(2, engines.Count);
            Assert.All(engines, e => Assert.True(e.IsPlaying && e.Loop));
            var local = RaceRig.LocalCar(world).GetComponent<SoundEmitter>()!;
            Assert.False(local.Spatial, "the player's own car is heard as it is");
            var other = engines.Single(e => e != local);
            Assert.True(other.Spatial);
            Assert.True(local.Volume > other.Volume, "the own car louder");
        }
    }

    [Fact]
    public void An_engines_pitch_and_volume_follow_the_cars_speed_on_its_own_peer_and_on_the_others()
    {
        using var rig = new RaceRig(1).EnterRace();
        var client = rig.Net.Clients[0];
        var car = RaceRig.LocalCar(client);
        var engine = car.GetComponent<EngineSound>()!;
        var copy = RaceRig.CopyOf(car, rig.Host).GetComponent<EngineSound>()!;
        rig.Net.StepAll(30);
        // Keeps the idle numbers themselves, because the emitter changes as the car speeds up.
        var idle = (engine.Emitter!.Pitch, engine.Emitter.Volume);
        Assert.Equal(engine.idlePitch, idle.Pitch, 2);
        Assert.Equal(engine.idlePitch, copy.Emitter!.Pitch, 2);

        rig.Release();
        rig.Net.WaitFor(() => car.GetComponent<RigidBody>()!.Velocity.Length() > 10f, "the car at speed");
        rig.Net.StepAll(20);
        var speed = car.GetComponent<RigidBody>()!.Velocity.Length();
        // The engine's own speed figure may differ from the body's by a fifth: at 10 m/s, anything
        // from 8 to 12 passes.
        Assert.InRange(engine.Speed, speed * 0.8f, speed * 1.2f);
        Assert.True(engine.Emitter.Pitch > idle.Pitch + 0.3f, $"pitch {engine.Emitter.Pitch} at {speed} m/s");
        Assert.True(engine.Emitter.Volume > idle.Volume);
        // The host learns of the car's movement over the network, so its copy is given time to
        // catch up instead of being read at once.
        rig.Net.WaitFor(() => copy.Emitter.Pitch > idle.Pitch + 0.3f, "the car's copy on the host sounds fast too");
        Assert.True(copy.Emitter.Pitch < engine.Emitter.Pitch + 0.3f);
    }

    [Fact]
    public void Another_car_is_heard_quieter_far_from_the_camera_and_on_its_side()
    {
        using var rig = new RaceRig(1).EnterRace();
        var host = rig.Host;
        var other = RaceRig.CopyOf(RaceRig.LocalCar(rig.Net.Clients[0]), host);
        var emitter = other.GetComponent<SoundEmitter>()!;
        using (host.Enter())
        {
            // The listener sits on the object that carries CameraControl, so distance and side are
            // measured from the camera, not from the player's car.
            var listener = SoundRegistry.Of(host).Listener!;
            Assert.NotNull(listener.SceneObject.GetComponent<CameraControl>());

            // No frame runs between these moves and the reads, so the heard volume and pan must
            // follow from the positions at that moment.
            other.Transform.Position = listener.Position + new Vector3(2f, 0f, 0f);
            var near = emitter.HeardVolume;
            other.Transform.Position = listener.Position + new Vector3(40f, 0f, 0f);
            var far = emitter.HeardVolume;
            var right = emitter.Pan;
            other.Transform.Position = listener.Position + new Vector3(-40f, 0f, 0f);
            var left = emitter.Pan;
            other.Transform.Position = listener.Position + new Vector3(0f, 0f, 500f);

            // At 2 units nothing is lost; at 40 at most half is left but still something; at 500
            // it is silent.
            Assert.Equal(emitter.Volume, near);
            Assert.InRange(far, 0.01f, near * 0.5f);
            Assert.True(right > 0.8f && left < -0.8f, $"pan {right} and {left}");
            Assert.Equal(0f, emitter.HeardVolume);
        }
    }

    [Fact]
    public void A_pickup_chimes_for_its_taker_alone_and_the_throw_and_the_blast_are_heard_on_every_peer_from_where_they_happen()
    {
        var ears = new List<HeardSounds>();
        using var rig = new RaceRig(1, (world, _) => ears.Add(HeardSounds.On(world))).EnterRace();
        // Stopped first so that no other pickup can appear and add a chime to the counts.
        StopSpawner(rig.Host);
        var client = rig.Net.Clients[0];
        var car = RaceRig.LocalCar(client);
        GiveBomb(rig, car);

        rig.Net.WaitFor(() => BombButton(client).ActiveSelf, "the bomb held");
        // Two more frames give a chime wrongly sent to the host, or played twice, time to show.
        rig.Net.StepAll(2);
        Assert.Equal(1, ears[1].Count(GameSounds.PickupChime));
        Assert.Equal(0, ears[0].Count(GameSounds.PickupChime));

        ClickBomb(client);
        rig.Net.WaitFor(() => ears.All(e => e.Count(GameSounds.Blast) > 0), "the blast heard on every peer");
        rig.Net.StepAll(2);
        foreach (var ear in ears)
        {
            // Exactly one of each per peer: a peer that played its own throw and also the one
            // reported to it would fail.
            var whoosh = Assert.Single(ear.Heard, h => h.Clip == GameSounds.ThrowWhoosh.Name);
            var blast = Assert.Single(ear.Heard, h => h.Clip == GameSounds.Blast.Name);
            Assert.NotNull(whoosh.Position);
            Assert.NotNull(blast.Position);
            // Both frames come from the same peer's record, so the order holds without comparing
            // clocks between peers.
            Assert.True(whoosh.Frame < blast.Frame);
            Assert.True(blast.Heard > 0f, "a blast among the cars is heard");
        }
    }

    [Fact]
    public void The_finish_plays_the_fanfare_for_the_finisher_only()
    {
        var ears = new List<HeardSounds>();
        using var rig = new RaceRig(1, (world, _) => ears.Add(HeardSounds.On(world))).EnterRace().QuickLaps().Release();
        var car = RaceRig.LocalCar(rig.Host);
        using (rig.Host.Enter())
        {
            // Four single laps are enough to finish under QuickLaps. They are added through the
            // host's own car, so the host is the finisher.
            for (var i = 0; i < 4; i++)
            {
                car.CmdAddLaps(1);
            }
        }

        rig.Net.WaitFor(() => RaceRig.CopyOf(car, rig.Net.Clients[0]).Finished, "the finish known everywhere");
        // The client already knows of the finish here, so a fanfare played there by mistake would
        // be recorded within these frames.
        rig.Net.StepAll(5);
        Assert.Equal(1, ears[0].Count(GameSounds.FinishFanfare));
        Assert.Equal(0, ears[1].Count(GameSounds.FinishFanfare));
        Assert.False(car.GetComponent<SoundEmitter>()!.IsPlaying, "a finished car's engine is silent");
        // The finish also brings one blast, and unlike the fanfare both peers hear it.
        Assert.All(ears, e => Assert.Equal(1, e.Count(GameSounds.Blast)));
    }

    [Fact]
    public void The_pause_holds_every_sound_and_leaving_the_race_silences_it()
    {
        using var rig = new RaceRig(1).EnterRace().Release();
        var client = rig.Net.Clients[0];
        var engine = RaceRig.LocalCar(client).GetComponent<SoundEmitter>()!;
        using (client.Enter())
        {
            // Gives the pause a one-shot sound to hold besides the looping engine.
            SoundRegistry.Of(client).Play(GameSounds.Blast);
        }

        Click(client, "Pause Button");
        // Only the client pressed the button, yet the host's sound must pause too.
        rig.Net.WaitFor(() => rig.All.All(w => SoundRegistry.Of(w).Paused), "every peer's sound paused");
        var playhead = engine.Playhead;
        var blasts = SoundRegistry.Of(client).Plays.Count;
        // At about 60 frames a second this is over three seconds, longer than the 1.3 s blast, so
        // an unpaused one would have ended and left the list.
        rig.Net.StepAll(200);
        Assert.Equal(playhead, engine.Playhead);
        // Paused is not stopped: the emitter still counts as playing while its playhead stands
        // still.
        Assert.True(engine.IsPlaying);
        Assert.Equal(blasts, SoundRegistry.Of(client).Plays.Count);

        Click(client, "Exit Button");
        rig.Net.WaitFor(() => client.Scenes.ActiveScene == StartScene.Name, "the leaver at the start");
        var sounds = SoundRegistry.Of(client);
        Assert.DoesNotContain(sounds.Emitters, e => e.Clip == GameSounds.Engine);
        Assert.DoesNotContain(sounds.Plays, p => p.Clip == GameSounds.Blast);
        // This emitter was fetched during the race, so the check covers the old object itself and
        // not only its absence from the registry.
        Assert.False(engine.IsPlaying);
    }

    /// <summary>
    /// The button is looked up by name at each call, so the overlay canvas must already be in that
    /// world; if it or the button is missing, the call throws and the test fails.
    /// </summary>
    private static void Click(World world, string button) =>
        OverlayPointer.Click(world, world.FindWithTag(Tags.InteractableOverlayCanvas)!.Transform.Find(button)!.SceneObject.GetComponent<Button>()!);
}
