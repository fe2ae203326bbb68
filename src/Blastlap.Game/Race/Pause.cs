using Blastlap.Game.Content;
using Blastlap.Game.Net;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Race;

/// <summary>A player's pause flag: any player can freeze the race for everybody, and only they can resume it.</summary>
public sealed partial class Pause : NetworkedComponent
{
    [Replicated]
    public bool paused;

    public SceneObject? pausedText;
    public SceneObject? exitGameButton;

    private readonly LogThrottle refusals = new();

    public bool Paused => paused;

    /// <summary>True if some listed car holds the pause.</summary>
    public static bool isPaused(Players players) => HeldByAnyBut(players, null);

    /// <summary>True if a listed car other than this one holds the pause.</summary>
    public bool isOtherPlayerPaused(Players players) => HeldByAnyBut(players, SceneObject);

    /// <summary>
    /// Pauses, or resumes when this player holds the pause. The flags read here are the server's as its
    /// pause broadcasts last told this peer (see <see cref="RpcPauseBody"/>), not the replicated state,
    /// which the pause itself stops from arriving.
    /// </summary>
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
        pausedText = RaceObjects.Find(World, Tags.OverlayCanvas, ChildNames.PausedText);
        exitGameButton = RaceObjects.Find(World, Tags.InteractableOverlayCanvas, ChildNames.ExitButton);
    }

    /// <summary>The holder of the pause is gone (left, lost its connection): the others must not stay frozen.</summary>
    protected override void OnDisabled()
    {
        if (paused && IsServer)
        {
            ReleaseHeldPause();
        }
    }

    [Command]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "The request's name stays in the command's payload, which peers send.")]
    private void CmdPauseBody(bool toPause, string? playerName)
    {
        // The banner names the player the server knows, whatever name the request carries.
        var name = GetComponent<PlayerInfo>()?.PlayerName;

        // Two requests that cross on the way would both hold the pause, and nobody could resume.
        var players = Scripts.Get<Players>();
        if (toPause && players is not null && isOtherPlayerPaused(players))
        {
            Refuse($"Pause by {name} refused: another player holds the pause.", warning: false);
            return;
        }

        // Only the holder resumes: a resume from anybody else would end another player's pause. With
        // nobody holding it, the request is a late second click and there is nothing to resume.
        if (!toPause && !paused)
        {
            var holder = players is null ? null : Holder(players);
            Refuse(holder is null ? $"Resume by {name} ignored: nobody holds the pause." : $"Resume by {name} refused: {holder} holds the pause.", warning: holder is not null);
            return;
        }

        NetworkSetPaused(toPause);
        RpcPause(toPause);
        RpcPausedGUI(toPause, name);
    }

    [Broadcast]
    private void RpcPauseBody(bool toPause)
    {
        // The replicated flag goes out on game time, which this pause stops; the broadcast comes at once.
        if (!IsServer)
        {
            NetworkSetPaused(toPause);
        }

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

    /// <summary>
    /// On a client that came into a race paused by this car's player (a rejoin): the pause broadcasts went
    /// out before it was there, so it freezes and shows the banner by itself.
    /// </summary>
    internal void ApplyHeldPause()
    {
        if (paused && !IsServer)
        {
            RpcPauseBody(true);
            RpcPausedGUIBody(true, GetComponent<PlayerInfo>()?.PlayerName);
        }
    }

    /// <summary>On the server: this car's player dropped while holding the pause; the others must not wait frozen for them.</summary>
    internal void ReleaseForAway()
    {
        NetworkSetPaused(false);
        ReleaseHeldPause();
    }

    /// <summary>
    /// On the server, as this holder goes away: resumes everybody through another car's pause
    /// broadcasts (this car's own no longer reach the host's client), unless another car still holds
    /// the pause, whose banner then comes back.
    /// </summary>
    private void ReleaseHeldPause()
    {
        Pause? voice = null;
        foreach (var car in World.FindAllWithTag(Tags.Player))
        {
            var other = car.GetComponent<Pause>();
            if (other is null || other == this || other.IsDestroyed || other.NetworkObject is not { IsSpawned: true })
            {
                continue;
            }

            if (other.paused)
            {
                other.RpcPausedGUI(true, other.GetComponent<PlayerInfo>()?.PlayerName);
                return;
            }

            // The host's own car stays for as long as the server runs.
            if (voice is null || other.IsLocalPlayer)
            {
                voice = other;
            }
        }

        voice?.RpcPause(false);
        voice?.RpcPausedGUI(false, GetComponent<PlayerInfo>()?.PlayerName);
    }

    private void Refuse(string text, bool warning)
    {
        if (!refusals.TryTake(Time.UnscaledTime, out var skipped))
        {
            return;
        }

        if (warning)
        {
            Log.Warning(LogThrottle.WithSkipped(text, skipped));
        }
        else
        {
            Log.Info(LogThrottle.WithSkipped(text, skipped));
        }
    }

    /// <summary>The name of the player whose listed car holds the pause, or null.</summary>
    private static string? Holder(Players players)
    {
        foreach (var player in players.PlayersList)
        {
            if (player.GetComponent<Pause>() is { paused: true })
            {
                return player.GetComponent<PlayerInfo>()?.PlayerName ?? player.Name;
            }
        }

        return null;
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
