using Blastlap.Platform.Networking.Objects;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>A command that changes a variable and sends two broadcasts, to see their order on every peer.</summary>
public sealed partial class TestPause : NetworkedComponent
{
    public readonly List<string> Events = new();

    [Replicated(Hook = nameof(OnPausedChange))]
    public bool paused;

    /// <summary>Whether this component still had unsent changes when <c>RpcPause</c> last ran here.</summary>
    public bool? UnsentAtRpcPause;

    [Command]
    private void CmdPauseBody(bool toPause, string? who)
    {
        NetworkSetPaused(toPause);
        RpcPause(toPause);
        RpcPausedGUI(toPause, who);
    }

    [Broadcast]
    private void RpcPauseBody(bool toPause)
    {
        UnsentAtRpcPause = HasChanges;
        Events.Add($"RpcPause {toPause} frame {Time.FrameCount}");
    }

    [Broadcast]
    private void RpcPausedGUIBody(bool toPause, string? who) => Events.Add($"RpcPausedGUI {toPause} {who}");

    [Broadcast]
    private void RpcMarkerBody(Blastlap.Platform.Engine.SceneObject? o) => Events.Add($"RpcMarker {o?.Name ?? "none"}");

    private void OnPausedChange(bool v)
    {
        NetworkSetPaused(v);
        Events.Add($"paused {v}");
    }
}
