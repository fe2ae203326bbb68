using Blastlap.Game.Net;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Race;

/// <summary>A player's pause flag: any player can freeze the race for everybody, and only they can resume it.</summary>
public sealed partial class Pause : NetworkedComponent
{
    [Replicated]
    public bool paused;

    public SceneObject? pausedText;
    public SceneObject? exitGameButton;

    public bool Paused => paused;

    /// <summary>True if some listed car holds the pause.</summary>
    public static bool isPaused(Players players) => HeldByAnyBut(players, null);

    /// <summary>True if a listed car other than this one holds the pause.</summary>
    public bool isOtherPlayerPaused(Players players) => HeldByAnyBut(players, SceneObject);

    public void OnPauseButtonClick(Players players)
    {
        if (isOtherPlayerPaused(players))
        {
            return;
        }

        CmdPause(!paused, GetComponent<PlayerInfo>()?.PlayerName);
    }

    protected override void OnFirstFrame()
    {
        pausedText = World.FindWithTag(Tags.OverlayCanvas)?.Transform.Find("Paused Text")?.SceneObject;
        exitGameButton = World.FindWithTag(Tags.InteractableOverlayCanvas)?.Transform.Find("Exit Button")?.SceneObject;
    }

    [Command]
    private void CmdPauseBody(bool toPause, string? playerName)
    {
        NetworkSetPaused(toPause);
        RpcPause(toPause);
        RpcPausedGUI(toPause, playerName);
    }

    [Broadcast]
    private void RpcPauseBody(bool toPause)
    {
        if (toPause)
        {
            var items = Scripts.Get<Items>();
            if (items is not null)
            {
                SetListToTargetSyncPos(items.ItemsList);
            }

            var players = Scripts.Get<Players>();
            if (players is not null)
            {
                SetListToTargetSyncPos(players.PlayersList);
            }
        }

        Time.TimeScale = toPause ? 0f : 1f;
    }

    [Broadcast]
    private void RpcPausedGUIBody(bool toPause, string? playerName)
    {
        if (pausedText.Exists())
        {
            pausedText.SetActive(toPause);
            var text = pausedText.GetComponent<Text>();
            if (text is not null)
            {
                text.Value = playerName + " Pause";
            }
        }

        if (exitGameButton.Exists())
        {
            exitGameButton.SetActive(toPause);
        }
    }

    private static bool HeldByAnyBut(Players players, SceneObject? except)
    {
        foreach (var player in players.PlayersList)
        {
            if (player != except && player.GetComponent<Pause>() is { paused: true })
            {
                return true;
            }
        }

        return false;
    }

    private static void SetListToTargetSyncPos(List<SceneObject> list)
    {
        foreach (var obj in list)
        {
            var sync = obj.GetComponent<MyNetworkTransform>();
            if (sync is null || sync.HasAuthority)
            {
                continue;
            }

            obj.Transform.Position = sync.TargetPosition;
            obj.Transform.Rotation = sync.TargetRotation;
        }
    }
}
