namespace Blastlap.Game.Content;

/// <summary>The keys under which the game keeps the player's choices in the preference store.</summary>
public static class StoredKeys
{
    /// <summary>String: the IPv4 address text last used to join; absent reads as the empty string.</summary>
    public static readonly string lastJoinedIP = "JoinIP";

    /// <summary>String: the player's name as typed; absent reads as the empty string.</summary>
    public static readonly string playerName = "PlayerName";

    /// <summary>Named for the last selected racetrack; nothing stores a value under it by itself.</summary>
    public static readonly string lastSelectedRacetrack = "Racetrack";

    /// <summary>32-bit integer: the quality level index; absent reads as -1.</summary>
    public static readonly string quality = "Quality";

    /// <summary>32-bit integer: the option index of the car dropdown, which is the car number; absent reads as -1.</summary>
    public static readonly string currentCar = "Car";

    /// <summary>32-bit integer: the sound volume from 0 (silent) to 10; absent reads as 8.</summary>
    public static readonly string soundVolume = "SoundVolume";

    /// <summary>32-bit integer: how many computer cars the host races against, 0 to 7; absent reads as 0.</summary>
    public static readonly string computerCars = "ComputerCars";

    /// <summary>
    /// String: the rejoin ticket of the race this player is in, as "host port race token seconds" (the
    /// token in base64); absent or empty when there is none. A secret: never logged or shown.
    /// </summary>
    public static readonly string rejoinTicket = "RejoinTicket";

    /// <summary>32-bit integer: the computer cars' driving level (0 easy, 1 normal, 2 hard); absent reads as 1.</summary>
    public static readonly string computerLevel = "ComputerLevel";
}
