using Blastlap.Platform.Networking;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>A command that changes a variable and sends two broadcasts, to see their order on every peer.</summary>
public sealed class TestPause : NetworkedComponent
{
    public readonly List<string> Events = new();

    public bool paused;
    private static readonly NetVariable<TestPause, bool> Paused_ = new("paused", NetCodecs.Bool,
        static c => c.paused, static (c, v) => c.paused = v, hook: static (c, v) => c.OnPausedChange(v));

    private static readonly Command<TestPause, bool, string?> CmdPause_ = new("CmdPause", NetCodecs.Bool, NetCodecs.String,
        static (c, toPause, who) => c.CmdPauseBody(toPause, who));

    private static readonly Broadcast<TestPause, bool> RpcPause_ = new("RpcPause", NetCodecs.Bool,
        static (c, toPause) => c.Events.Add($"RpcPause {toPause} frame {c.Time.FrameCount}"));

    private static readonly Broadcast<TestPause, bool, string?> RpcPausedGUI_ = new("RpcPausedGUI", NetCodecs.Bool, NetCodecs.String,
        static (c, toPause, who) => c.Events.Add($"RpcPausedGUI {toPause} {who}"));

    private static readonly Broadcast<TestPause, Blastlap.Platform.Engine.SceneObject?> RpcMarker_ = new("RpcMarker", NetCodecs.ObjectRef,
        static (c, o) => c.Events.Add($"RpcMarker {o?.Name ?? "none"}"));

    private static readonly NetClass<TestPause> Class_ = new("TestPause",
        variables: [Paused_],
        messages: [CmdPause_, RpcPause_, RpcPausedGUI_, RpcMarker_]);

    public override NetClass NetClass => Class_;

    public void CmdPause(bool toPause, string? who) => CmdPause_.Call(this, toPause, who);

    public void RpcMarker(Blastlap.Platform.Engine.SceneObject? o) => RpcMarker_.Send(this, o);

    private void CmdPauseBody(bool toPause, string? who)
    {
        Paused_.Set(this, toPause);
        RpcPause_.Send(this, toPause);
        RpcPausedGUI_.Send(this, toPause, who);
    }

    private void OnPausedChange(bool v)
    {
        Paused_.Set(this, v);
        Events.Add($"paused {v}");
    }
}
