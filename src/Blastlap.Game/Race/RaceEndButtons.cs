using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Race;

/// <summary>
/// The way on from the winners board. Once every car has finished, or a while after the local player
/// did, the host gets Race again (on the racetrack picked beside it) and every peer gets Leave; a
/// client is told it waits for the host. Race again changes the scene on every peer through the
/// network manager, so everybody still connected races again with a car of their own and a countdown.
/// </summary>
public sealed class RaceEndButtons : Component
{
    public const string Waiting = "Waiting for the host…";

    public Button? raceAgainButton;
    public Dropdown? racetrackDropdown;
    public Button? leaveButton;
    public Text? waitingText;

    /// <summary>The racetracks' scene names, in the order of the dropdown's options.</summary>
    public string[] scenes = [];

    /// <summary>Seconds of game time after the local player's finish after which the way on is offered even if others still race.</summary>
    public float offerAfterSeconds = 30f;

    private float sinceFinish;
    private bool offered;

    /// <summary>Whether the buttons are offered now.</summary>
    public bool Offered => offered;

    /// <summary>The host's click: the same players and computer cars race again on the chosen racetrack.</summary>
    public void OnRaceAgainButtonClick()
    {
        var manager = NetworkManager.Find(World);
        if (manager is not { IsServerActive: true, LocalClientActive: true } || scenes.Length == 0)
        {
            return;
        }

        var choice = racetrackDropdown?.Value ?? -1;
        var scene = choice >= 0 && choice < scenes.Length ? scenes[choice] : World.Scenes.ActiveScene ?? scenes[0];
        if (manager is LobbyManager lobby)
        {
            lobby.GameplayScene = scene;
        }

        Log.Info($"Racing again on {scene}.");
        manager.ServerChangeScene(scene);
    }

    /// <summary>Leaves the race the way the pause's exit does; with no car of one's own, stops at once.</summary>
    public void OnLeaveButtonClick()
    {
        var buttons = World.FindWithTag(Tags.InteractableOverlayCanvas)?.GetComponent<PauseButtons>();
        if (buttons is not null && Scripts.Get<Players>()?.MyPlayer is not null)
        {
            buttons.OnExitGameButtonClick();
            return;
        }

        var manager = NetworkManager.Find(World);
        if (manager is { IsHost: true })
        {
            manager.StopHost();
        }
        else
        {
            manager?.StopClient();
        }
    }

    protected override void OnFirstFrame()
    {
        if (racetrackDropdown is null)
        {
            return;
        }

        racetrackDropdown.ClearOptions();
        racetrackDropdown.AddOptions(scenes);
        var index = Array.IndexOf(scenes, World.Scenes.ActiveScene);
        racetrackDropdown.SetValueWithoutNotify(index < 0 ? 0 : index);
    }

    protected override void OnFrame()
    {
        var players = Scripts.Get<Players>();
        var me = players?.MyPlayer?.GetComponent<PlayerInfo>();
        if (me is not { Finished: true })
        {
            sinceFinish = 0f;
            Offer(false);
            return;
        }

        sinceFinish += Time.DeltaTime;
        Offer(offered || sinceFinish >= offerAfterSeconds || AllFinished(players!));
    }

    /// <summary>The follow camera takes finished cars off the players list, and cars that leave go from it too.</summary>
    private static bool AllFinished(Players players)
    {
        foreach (var car in players.PlayersList)
        {
            if (car.GetComponent<PlayerInfo>() is { Finished: false })
            {
                return false;
            }
        }

        return true;
    }

    private void Offer(bool offer)
    {
        offered = offer;
        var host = NetworkManager.Find(World) is { IsServerActive: true, LocalClientActive: true };
        Show(raceAgainButton?.SceneObject, offer && host);
        Show(racetrackDropdown?.SceneObject, offer && host);
        Show(waitingText?.SceneObject, offer && !host);
        Show(leaveButton?.SceneObject, offer);
        if (!(offer && host) && racetrackDropdown is { IsOpen: true })
        {
            racetrackDropdown.Hide();
        }
    }

    private static void Show(SceneObject? obj, bool shown)
    {
        if (obj is not null && obj.ActiveSelf != shown)
        {
            obj.SetActive(shown);
        }
    }
}
