namespace Blastlap.Platform.Networking.Discovery;

/// <summary>Which of this machine's networks a world hosts, announces and asks on.</summary>
public enum LanInterfaces
{
    /// <summary>This machine only: hosting listens on loopback, discovery broadcasts to 127.255.255.255 and hears nothing else.</summary>
    Loopback,

    /// <summary>Every up IPv4 interface, loopback included: the local network a player sits on.</summary>
    All,
}
