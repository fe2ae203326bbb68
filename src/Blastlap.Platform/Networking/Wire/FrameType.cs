namespace Blastlap.Platform.Networking.Wire;

/// <summary>The first byte of every frame body.</summary>
public enum FrameType : byte
{
    Hello = 1,
    Welcome = 2,
    Refuse = 3,
    Ping = 4,
    Disconnect = 5,

    /// <summary>Opens a connection in place of the hello, to take back a seat kept after a drop.</summary>
    Rejoin = 6,
    SceneChange = 10,
    ClientReady = 11,
    Spawn = 12,
    SpawnScene = 13,
    Destroy = 14,
    State = 15,
    Command = 16,
    Broadcast = 17,

    /// <summary>The server's rejoin ticket for this race, to one client only.</summary>
    RejoinTicket = 18,
}
