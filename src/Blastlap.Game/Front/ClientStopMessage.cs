using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>
/// Tells the player, on the main panel, why a join failed or the game with the host ended when the
/// player did not end it, also after coming back from a race. The message stays until the address changes.
/// </summary>
public sealed class ClientStopMessage : Component
{
    public StartMenuTransition? sMT;
    public InputField? iPInput;

    protected override void OnEnabled()
    {
        if (iPInput is not null)
        {
            iPInput.ValueChanged += OnAddressChanged;
        }
    }

    protected override void OnDisabled()
    {
        if (iPInput is not null)
        {
            iPInput.ValueChanged -= OnAddressChanged;
        }
    }

    protected override void OnFrame()
    {
        if (NetworkManager.Find(World)?.TakeClientStop() is not { } stop)
        {
            return;
        }

        if (GetComponent<Text>() is { } text)
        {
            text.Value = Describe(stop);
        }

        sMT?.EnableMenu(0);
    }

    /// <summary>The player's words for how the join or the game ended.</summary>
    public static string Describe(ClientStop stop) => stop.Kind switch
    {
        ClientStopKind.NobodyHosting => $"Nobody is hosting at {stop.Address}.",
        ClientStopKind.NoAnswer => $"Nobody answered at {stop.Address}. Check the address on the host's screen.",
        ClientStopKind.NotThisGame => $"Something answered at {stop.Address}, but it is not a host of this game.",
        ClientStopKind.VersionMismatch => $"The host at {stop.Address} has another version of the game. Both players need the same version.",
        ClientStopKind.GameFull => $"The game at {stop.Address} is full.",
        ClientStopKind.GameStarted => $"The race at {stop.Address} has already started. You can join the next one.",
        ClientStopKind.Refused => $"The host at {stop.Address} did not let you in: {stop.HostWords ?? "no reason given"}",
        ClientStopKind.HostLeft => "The host left the game.",
        ClientStopKind.SentAway => $"The host ended the game for you: {stop.HostWords ?? "no reason given"}",
        ClientStopKind.RejoinRefused => $"The host at {stop.Address} could not take you back into the race: {stop.HostWords ?? "no reason given"}",
        ClientStopKind.MissingScene => $"The host's racetrack \"{stop.HostWords}\" is not in this copy of the game.",
        _ => stop.WasJoined ? "The connection to the host was lost." : $"Could not join {stop.Address}: the connection closed before the host let you in.",
    };

    private void OnAddressChanged(string value)
    {
        if (GetComponent<Text>() is { } text)
        {
            text.Value = string.Empty;
        }
    }
}
