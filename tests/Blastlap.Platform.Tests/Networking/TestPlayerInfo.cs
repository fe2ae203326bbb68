/*
 * Gives the networking tests a component whose replicated variables, hooks, commands and broadcast
 * leave a visible trace. Callers use the message name without Body, and the Body method holds the
 * work done where the message is carried out. Most commands just set a variable through its
 * NetworkSet method, and the hook of a changed variable stores the value and adds a line to Calls.
 */
using System.Numerics;
using Blastlap.Platform.Networking.Objects;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>A networked class with the car's identity layout: six variables, five hooked, and its messages.</summary>
public sealed partial class TestPlayerInfo : NetworkedComponent
{
    /// <summary>
    /// Hooks, the explosion command and the finish broadcast write here in the order they run on
    /// this copy, so each peer's copy has its own record.
    /// </summary>
    public readonly List<string> Calls = new();

    [Replicated(Hook = nameof(OnLapsChange))]
    public int laps;

    [Replicated(Hook = nameof(OnUIDChange))]
    public string? uID;

    [Replicated(Hook = nameof(OnPlayerNameChange))]
    public string? playerName;

    [Replicated(Hook = nameof(OnPlayerCarChange))]
    public int playerCar = -1;

    [Replicated(Hook = nameof(OnPlayerColorChange))]
    public int playerColor;

    [Replicated]
    public bool finished;

    /// <summary>Finishing lap count, as the race's own class keeps it per peer.</summary>
    public int maxLaps = 3;

    public static NetClass Table => Replication.Table;

    internal static NetMessage Message(string name) => Table.FindMessage(name)!;

    [Command]
    private void CmdSetPlayerCarBody(int car) => NetworkSetPlayerCar(car);

    [Command]
    private void CmdSetUIDBody(string? s) => NetworkSetUID(s);

    [Command]
    private void CmdSetPlayerColorBody(int color) => NetworkSetPlayerColor(color);

    [Command]
    private void CmdSetPlayerNameBody(string? s) => NetworkSetPlayerName(s);

    [Command]
    private void CmdAddLapsBody(int n)
    {
        NetworkSetLaps(laps + n);
        // Compares the new count, so laps must be set first. The limit itself does not finish:
        // with maxLaps 3, going from 2 to 3 does nothing more, and going from 3 to 4 sets finished
        // and broadcasts RpcFinish.
        if (laps > maxLaps)
        {
            NetworkSetFinished(true);
            RpcFinish();
        }
    }

    [Command]
    private void CmdSpawnExplosionBody(Vector3 p, Quaternion r) => Calls.Add($"CmdSpawnExplosion {p} {r}");

    [Broadcast]
    private void RpcFinishBody() => Calls.Add("RpcFinish");

    [Command(HostOnly = true)]
    private void CmdDestroyOtherBody(Blastlap.Platform.Engine.SceneObject? g) => World.Destroy(g);

    private void OnLapsChange(int v)
    {
        NetworkSetLaps(v);
        Calls.Add($"OnLapsChange {v}");
    }

    private void OnUIDChange(string? v)
    {
        NetworkSetUID(v);
        Calls.Add($"OnUIDChange {Show(v)}");
        // Only a copy with authority answers, so one peer sends the command. The colour is the
        // length of the text, for example 3 for "abc", and a null value sends nothing.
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
        NetworkSetPlayerCar(v);
        Calls.Add($"OnPlayerCarChange {v}");
    }

    private void OnPlayerColorChange(int v)
    {
        NetworkSetPlayerColor(v);
        Calls.Add($"OnPlayerColorChange {v}");
    }

    /// <summary>
    /// Quotes real text so that null, shown as absent, differs from an empty string, shown as a
    /// pair of quotes.
    /// </summary>
    private static string Show(string? v) => v is null ? "absent" : $"\"{v}\"";
}
