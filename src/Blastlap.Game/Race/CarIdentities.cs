using System.Globalization;
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;

namespace Blastlap.Game.Race;

/// <summary>
/// The identity a car races under ("Player 3"), and with it its colour. The server gives each car one
/// of its own; a driver who races again keeps the identity of their last race, and a newcomer takes
/// the first one nobody holds or keeps.
/// </summary>
public sealed class CarIdentities
{
    // On the server: the identity each driver raced under last, by driver (a connection or a computer driver).
    private readonly Dictionary<string, string> lastRace = new();
    private readonly List<SceneObject> cars = new();

    /// <summary>The world's record, which outlives its race scenes.</summary>
    public static CarIdentities Of(World world) => world.State<CarIdentities>();

    /// <summary>The identity an owner asks for: its car's place among the cars it sees, by network id.</summary>
    public static string Ranked(PlayerInfo car)
    {
        var rank = 1;
        foreach (var player in car.World.FindAllWithTag(Tags.Player))
        {
            if (player.GetComponent<PlayerInfo>() is { } info && info != car && info.NetId < car.NetId)
            {
                rank++;
            }
        }

        return Identity(rank);
    }

    public static PlayerColor ColorOf(string? identity) => identity switch
    {
        "Player 1" => PlayerColor.Blue,
        "Player 2" => PlayerColor.Red,
        "Player 3" => PlayerColor.Yellow,
        "Player 4" => PlayerColor.Green,
        _ => PlayerColor.Blue,
    };

    /// <summary>
    /// On the server: the identity <paramref name="car"/> gets when its owner asks for
    /// <paramref name="wanted"/>. A driver's new car gets back the identity of their last race;
    /// otherwise the one asked for, or the first free rank when another car holds it or another
    /// driver still here keeps it: an owner that ranked its car before the others reached its peer (a
    /// fast Race again) would otherwise share an identity, and with it a colour and the immunity to
    /// each other's bombs.
    /// </summary>
    public string? Choose(PlayerInfo car, string? wanted)
    {
        var driver = DriverOf(car);
        if (car.uID is null && driver is not null && lastRace.TryGetValue(driver, out var kept) && !Taken(car, kept))
        {
            return kept;
        }

        if (wanted is null || (!Taken(car, wanted) && !KeptForAnother(car, driver, wanted)))
        {
            return wanted;
        }

        for (var rank = 1; ; rank++)
        {
            var free = Identity(rank);
            if (!Taken(car, free) && !KeptForAnother(car, driver, free))
            {
                return free;
            }
        }
    }

    /// <summary>On the server, as a car goes: its driver's identity for their next race.</summary>
    public void Remember(PlayerInfo car)
    {
        if (DriverOf(car) is { } driver && car.uID is { Length: > 0 } identity)
        {
            lastRace[driver] = identity;
        }
    }

    private static string Identity(int rank) => "Player " + rank.ToString(CultureInfo.InvariantCulture);

    /// <summary>Who drives the car across races: the host's computer driver by its name, a player by their connection.</summary>
    private static string? DriverOf(PlayerInfo car) =>
        car.driverName is { } computer ? "computer " + computer
        : car.NetworkObject?.Owner is { } owner ? "connection " + owner.Id.ToString(CultureInfo.InvariantCulture)
        : null;

    private bool Taken(PlayerInfo car, string identity)
    {
        cars.Clear();
        car.World.FindAllWithTag(Tags.Player, cars);
        foreach (var player in cars)
        {
            if (player.GetComponent<PlayerInfo>() is { } info && info != car && info.uID == identity)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True if a driver other than this car's, still connected or racing, had the identity last race.</summary>
    private bool KeptForAnother(PlayerInfo car, string? driver, string identity)
    {
        foreach (var (other, kept) in lastRace)
        {
            if (kept == identity && other != driver && IsHere(car, other))
            {
                return true;
            }
        }

        return false;
    }

    private bool IsHere(PlayerInfo car, string driver)
    {
        if (NetworkManager.Find(car.World) is { } manager)
        {
            foreach (var connection in manager.Connections)
            {
                if (driver == "connection " + connection.Id.ToString(CultureInfo.InvariantCulture))
                {
                    return true;
                }
            }
        }

        cars.Clear();
        car.World.FindAllWithTag(Tags.Player, cars);
        foreach (var player in cars)
        {
            if (player.GetComponent<PlayerInfo>() is { } info && DriverOf(info) == driver)
            {
                return true;
            }
        }

        return false;
    }
}
