using Blastlap.Platform.Prefs;

namespace Blastlap.App;

/// <summary>What the command line asked for; <see cref="Cli.AppCommandLine"/> builds it from the parse result.</summary>
public sealed record AppOptions
{
    /// <summary>Run the world without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; null runs until the window closes or the process is asked to stop.</summary>
    public int? Frames { get; init; }

    /// <summary>Which preference file to use, so two windows on one machine keep two sets of choices.</summary>
    public string Profile { get; init; } = ProfileName.Default;

    /// <summary>Host a game at once.</summary>
    public bool Host { get; init; }

    /// <summary>Join the game at this IPv4 address at once.</summary>
    public string? Join { get; init; }

    public int Port { get; init; } = Platform.Networking.Wire.Protocol.DefaultPort;

    /// <summary>The UDP port where hosts announce their games and joining players ask for them.</summary>
    public int DiscoveryPort { get; init; } = Platform.Networking.Discovery.DiscoverySettings.DefaultPort;

    /// <summary>Which networks this peer hosts, announces and looks for games on; players reach their whole network.</summary>
    public Platform.Networking.Discovery.LanInterfaces LanInterfaces { get; init; } = Platform.Networking.Discovery.LanInterfaces.All;

    /// <summary>Print the games found on the network as JSON lines and exit.</summary>
    public bool ListGames { get; init; }

    /// <summary>Where to write one JSON line per network event; null for none.</summary>
    public string? NetTrace { get; init; }

    /// <summary>As host, start the race by itself once this many players are in the lobby.</summary>
    public int? StartWhen { get; init; }

    /// <summary>As host, how many races to race in a row through Race again.</summary>
    public int Rounds { get; init; } = 1;

    /// <summary>The laps every race of this peer lasts; null keeps the racetrack's own.</summary>
    public int? Laps { get; init; }

    /// <summary>The racetrack scene the host starts; null for the default.</summary>
    public string? Race { get; init; }

    /// <summary>A player name to store in the profile before the game starts.</summary>
    public string? Name { get; init; }

    /// <summary>A car model to store in the profile before the game starts.</summary>
    public int? Car { get; init; }

    /// <summary>How many computer cars the host races against, to store in the profile; null leaves the stored choice.</summary>
    public int? ComputerCars { get; init; }

    /// <summary>The computer cars' driving level, to store in the profile; null leaves the stored choice.</summary>
    public Game.Computer.ComputerLevel? ComputerLevel { get; init; }

    public bool Autopilot { get; init; }

    /// <summary>Where to write the results once the local player finishes; null for none.</summary>
    public string? Results { get; init; }

    public bool QuitAfterRace { get; init; }

    /// <summary>Where the window saves a PNG of itself; null for none.</summary>
    public string? Screenshot { get; init; }

    public int ScreenshotFrame { get; init; } = 1;

    /// <summary>Make no sound: the audio device is not opened.</summary>
    public bool Mute { get; init; }

    /// <summary>Open the demonstration scene instead of the game's start scene.</summary>
    public bool Demo { get; init; }
}
