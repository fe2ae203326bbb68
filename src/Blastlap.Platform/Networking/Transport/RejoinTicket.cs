namespace Blastlap.Platform.Networking.Transport;

/// <summary>
/// What a client needs to take its seat back after a drop: the host's address and port, the race
/// it was handed out for, the secret token and how long the host keeps the seat. The token is a
/// secret: this type never prints it.
/// </summary>
public sealed class RejoinTicket
{
    public const int TokenSize = 16;

    public RejoinTicket(string host, int port, string raceId, byte[] token, int graceSeconds)
    {
        Host = host;
        Port = port;
        RaceId = raceId;
        Token = token;
        GraceSeconds = graceSeconds;
    }

    public string Host { get; }

    public int Port { get; }

    /// <summary>The race on the host this ticket belongs to; a ticket of another race is refused.</summary>
    public string RaceId { get; }

    /// <summary>Random, <see cref="TokenSize"/> bytes; used once.</summary>
    public byte[] Token { get; }

    /// <summary>How long after a drop the host keeps the seat.</summary>
    public int GraceSeconds { get; }

    /// <summary>The ticket is for joining this host at this port.</summary>
    public bool IsFor(string host, int port) =>
        port == Port && string.Equals(host.Trim(), Host, StringComparison.OrdinalIgnoreCase);

    public override string ToString() => $"rejoin ticket for {Host}:{Port}, race {RaceId}";
}
