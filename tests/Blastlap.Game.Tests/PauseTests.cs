using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Tests;

public class PauseTests
{
    [Fact]
    public void A_player_pauses_everybody_only_they_can_resume_and_the_banner_names_them()
    {
        using var rig = new RaceRig(1).EnterRace();
        var client = rig.Net.Clients[0];

        Click(client, "Pause Button");
        rig.Net.WaitFor(() => rig.All.All(w => w.Time.TimeScale == 0f), "every peer frozen");
        var name = RaceRig.LocalCar(client).PlayerName;
        foreach (var world in rig.All)
        {
            var banner = Overlay(world, Tags.OverlayCanvas, "Paused Text");
            Assert.True(banner.ActiveSelf);
            Assert.Equal(name + " Pause", banner.GetComponent<Text>()!.Value);
            Assert.True(Overlay(world, Tags.InteractableOverlayCanvas, "Exit Button").ActiveSelf);
        }

        // The host's click does nothing while the client holds the pause.
        rig.Net.WaitFor(() => RaceRig.CopyOf(RaceRig.LocalCar(client), rig.Host).GetComponent<Pause>()!.Paused, "the pause flag on the host");
        Click(rig.Host, "Pause Button");
        rig.Net.StepAll(10);
        Assert.All(rig.All, w => Assert.Equal(0f, w.Time.TimeScale));
        Assert.False(RaceRig.LocalCar(rig.Host).GetComponent<Pause>()!.Paused);

        Click(client, "Pause Button");
        rig.Net.WaitFor(() => rig.All.All(w => w.Time.TimeScale == 1f && !Overlay(w, Tags.OverlayCanvas, "Paused Text").ActiveSelf), "every peer running again");
    }

    [Fact]
    public void Leaving_through_the_exit_button_resumes_the_others_and_takes_the_leaver_back_to_the_start()
    {
        using var rig = new RaceRig(1).EnterRace();
        var client = rig.Net.Clients[0];
        Click(client, "Pause Button");
        rig.Net.WaitFor(() => rig.All.All(w => w.Time.TimeScale == 0f) && Overlay(client, Tags.InteractableOverlayCanvas, "Exit Button").ActiveSelf, "paused with the exit button");

        Click(client, "Exit Button");

        rig.Net.WaitFor(() => client.Scenes.ActiveScene == "Start", "the leaver at the start");
        rig.Net.WaitFor(() => rig.Host.Time.TimeScale == 1f && RaceRig.Cars(rig.Host).Count == 1, "the host racing on without the leaver");
    }

    private static void Click(World world, string button)
    {
        using (world.Enter())
        {
            var target = Overlay(world, Tags.InteractableOverlayCanvas, button).GetComponent<Button>()!;
            var canvas = world.FindWithTag(Tags.InteractableOverlayCanvas)!.GetComponent<Canvas>()!;
            var point = canvas.CanvasToScreen(target.CanvasRect.Center);
            var events = UiEventSystem.Of(world);
            events.PointerDown(0, point);
            events.PointerUp(0, point);
        }
    }

    private static SceneObject Overlay(World world, string tag, string child) =>
        world.FindWithTag(tag)!.Transform.Find(child)!.SceneObject;
}
