using System.Numerics;
using Blastlap.Platform.Networking;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>A networked class with the car's identity layout: six variables, five hooked, and its messages.</summary>
public sealed class TestPlayerInfo : NetworkedComponent
{
    public readonly List<string> Calls = new();

    public int laps;
    private static readonly NetVariable<TestPlayerInfo, int> Laps_ = new("laps", NetCodecs.PackedInt,
        static c => c.laps, static (c, v) => c.laps = v, hook: static (c, v) => c.OnLapsChange(v));

    public string? uID;
    private static readonly NetVariable<TestPlayerInfo, string?> UID_ = new("uID", NetCodecs.String,
        static c => c.uID, static (c, v) => c.uID = v, hook: static (c, v) => c.OnUIDChange(v));

    public string? playerName;
    private static readonly NetVariable<TestPlayerInfo, string?> PlayerName_ = new("playerName", NetCodecs.String,
        static c => c.playerName, static (c, v) => c.playerName = v, hook: static (c, v) => c.OnPlayerNameChange(v));

    public int playerCar = -1;
    private static readonly NetVariable<TestPlayerInfo, int> PlayerCar_ = new("playerCar", NetCodecs.PackedInt,
        static c => c.playerCar, static (c, v) => c.playerCar = v, hook: static (c, v) => c.OnPlayerCarChange(v));

    public int playerColor;
    private static readonly NetVariable<TestPlayerInfo, int> PlayerColor_ = new("playerColor", NetCodecs.PackedInt,
        static c => c.playerColor, static (c, v) => c.playerColor = v, hook: static (c, v) => c.OnPlayerColorChange(v));

    public bool finished;
    private static readonly NetVariable<TestPlayerInfo, bool> Finished_ = new("finished", NetCodecs.Bool,
        static c => c.finished, static (c, v) => c.finished = v);

    private static readonly Command<TestPlayerInfo, int> CmdSetPlayerCar_ = new("CmdSetPlayerCar", NetCodecs.PackedInt,
        static (c, car) => c.PlayerCar_Set(car));

    private static readonly Command<TestPlayerInfo, string?> CmdSetUID_ = new("CmdSetUID", NetCodecs.String,
        static (c, s) => c.NetworkSetUID(s));

    private static readonly Command<TestPlayerInfo, int> CmdSetPlayerColor_ = new("CmdSetPlayerColor", NetCodecs.PackedInt,
        static (c, color) => c.NetworkSetPlayerColor(color));

    private static readonly Command<TestPlayerInfo, string?> CmdSetPlayerName_ = new("CmdSetPlayerName", NetCodecs.String,
        static (c, s) => c.NetworkSetPlayerName(s));

    private static readonly Command<TestPlayerInfo, int> CmdAddLaps_ = new("CmdAddLaps", NetCodecs.PackedInt,
        static (c, n) => c.CmdAddLapsBody(n));

    private static readonly Command<TestPlayerInfo, Vector3, Quaternion> CmdSpawnExplosion_ = new("CmdSpawnExplosion",
        NetCodecs.Position, NetCodecs.Rotation, static (c, p, r) => c.Calls.Add($"CmdSpawnExplosion {p} {r}"));

    private static readonly Command<TestPlayerInfo, Blastlap.Platform.Engine.SceneObject?> CmdDestroyOther_ = new("CmdDestroyOther", NetCodecs.ObjectRef,
        static (c, g) => c.World.Destroy(g), hostOnly: true);

    private static readonly Broadcast<TestPlayerInfo> RpcFinish_ = new("RpcFinish", static c => c.Calls.Add("RpcFinish"));

    private static readonly NetClass<TestPlayerInfo> Class_ = new("TestPlayerInfo",
        variables: [Laps_, UID_, PlayerName_, PlayerCar_, PlayerColor_, Finished_],
        messages: [CmdSetPlayerCar_, CmdSetUID_, CmdSetPlayerColor_, CmdSetPlayerName_, CmdAddLaps_, CmdSpawnExplosion_, RpcFinish_, CmdDestroyOther_]);

    public override NetClass NetClass => Class_;

    /// <summary>Finishing lap count, as the race's own class keeps it per peer.</summary>
    public int maxLaps = 3;

    public static NetClass Table => Class_;

    public void NetworkSetLaps(int v) => Laps_.Set(this, v);

    public void NetworkSetUID(string? v) => UID_.Set(this, v);

    public void NetworkSetPlayerName(string? v) => PlayerName_.Set(this, v);

    public void NetworkSetPlayerColor(int v) => PlayerColor_.Set(this, v);

    public void NetworkSetFinished(bool v) => Finished_.Set(this, v);

    public void CmdSetPlayerCar(int car) => CmdSetPlayerCar_.Call(this, car);

    public void CmdSetUID(string? s) => CmdSetUID_.Call(this, s);

    public void CmdSetPlayerColor(int color) => CmdSetPlayerColor_.Call(this, color);

    public void CmdSetPlayerName(string? s) => CmdSetPlayerName_.Call(this, s);

    public void CmdAddLaps(int n) => CmdAddLaps_.Call(this, n);

    public void CmdSpawnExplosion(Vector3 p, Quaternion r) => CmdSpawnExplosion_.Call(this, p, r);

    public void RpcFinish() => RpcFinish_.Send(this);

    public void CmdDestroyOther(Blastlap.Platform.Engine.SceneObject? g) => CmdDestroyOther_.Call(this, g);

    internal static NetMessage Message(string name) => Class_.FindMessage(name)!;

    private void PlayerCar_Set(int v) => PlayerCar_.Set(this, v);

    private void CmdAddLapsBody(int n)
    {
        NetworkSetLaps(laps + n);
        if (laps > maxLaps)
        {
            NetworkSetFinished(true);
            RpcFinish();
        }
    }

    private void OnLapsChange(int v)
    {
        NetworkSetLaps(v);
        Calls.Add($"OnLapsChange {v}");
    }

    private void OnUIDChange(string? v)
    {
        NetworkSetUID(v);
        Calls.Add($"OnUIDChange {Show(v)}");
        if (HasAuthority && v is not null)
        {
            CmdSetPlayerColor(v.Length);
        }
    }

    private void OnPlayerNameChange(string? v)
    {
        NetworkSetPlayerName(v);
        Calls.Add($"OnPlayerNameChange {Show(v)}");
    }

    private void OnPlayerCarChange(int v)
    {
        PlayerCar_.Set(this, v);
        Calls.Add($"OnPlayerCarChange {v}");
    }

    private void OnPlayerColorChange(int v)
    {
        NetworkSetPlayerColor(v);
        Calls.Add($"OnPlayerColorChange {v}");
    }

    private static string Show(string? v) => v is null ? "absent" : $"\"{v}\"";
}
