namespace Blastlap.Platform.Networking.Discovery;

/// <summary>What a host says about its game. Nothing in it is trusted beyond showing it; the address to join is the datagram's source.</summary>
public sealed record GameAnnouncement(uint Version, int Port, string HostName, int Players, int MaxPlayers, string Racetrack, bool RaceRunning);
