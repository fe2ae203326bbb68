using System.Globalization;
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Transport;

namespace Blastlap.Game.Net;

/// <summary>
/// Keeps the network manager's rejoin ticket in the profile, so a game started again with the same
/// profile can take its seat back; on the manager's object. What the profile holds is checked like
/// any outside input: a ticket that does not read cleanly is dropped with a warning.
/// </summary>
public sealed class RejoinProfile : Component
{
    private NetworkManager? manager;

    protected override void OnFirstFrame()
    {
        manager = GetComponent<NetworkManager>();
        if (manager is null)
        {
            return;
        }

        manager.TicketChanged += Store;
        var stored = World.Prefs.GetString(StoredKeys.rejoinTicket, string.Empty);
        if (stored.Length == 0)
        {
            return;
        }

        manager.StoredTicket = Parse(stored);
        if (manager.StoredTicket is null)
        {
            Log.Warning("The profile's rejoin ticket could not be read; it is dropped.");
            Store(null);
        }
    }

    protected override void OnDestroyed()
    {
        if (manager is not null)
        {
            manager.TicketChanged -= Store;
        }
    }

    public static string Format(RejoinTicket ticket) =>
        string.Join(' ', ticket.Host, ticket.Port.ToString(CultureInfo.InvariantCulture), ticket.RaceId,
            Convert.ToBase64String(ticket.Token), ticket.GraceSeconds.ToString(CultureInfo.InvariantCulture));

    /// <summary>The ticket in the profile's form, or null when it is not one.</summary>
    public static RejoinTicket? Parse(string text)
    {
        var parts = text.Split(' ');
        if (parts.Length != 5 || parts[0].Length is 0 or > 253 || parts[2].Length is 0 or > 64 ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535 ||
            !int.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out var grace) || grace is < 1 or > 600)
        {
            return null;
        }

        var token = new byte[RejoinTicket.TokenSize];
        if (!Convert.TryFromBase64String(parts[3], token, out var written) || written != token.Length)
        {
            return null;
        }

        return new RejoinTicket(parts[0], port, parts[2], token, grace);
    }

    private void Store(RejoinTicket? ticket)
    {
        if (ticket is null)
        {
            if (World.Prefs.HasKey(StoredKeys.rejoinTicket))
            {
                World.Prefs.DeleteKey(StoredKeys.rejoinTicket);
                World.Prefs.Flush();
            }

            return;
        }

        World.Prefs.SetString(StoredKeys.rejoinTicket, Format(ticket));
        World.Prefs.Flush();
    }
}
