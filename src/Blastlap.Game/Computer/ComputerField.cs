using Blastlap.Game.Content;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Computer;

/// <summary>
/// The host's choice of computer cars, kept on the network manager's object so it outlives the scene
/// loads from the menu into the race.
/// </summary>
public sealed class ComputerField : Component
{
    /// <summary>Cars and grid slots of a race.</summary>
    public const int GridSlots = 8;

    public const int MaxCount = GridSlots - 1;

    public int count;

    public ComputerLevel level = ComputerLevel.Normal;

    /// <summary>Takes the host's stored choices; a stored value out of range is brought back into it.</summary>
    public void LoadStored()
    {
        var storedCount = World.Prefs.GetInt(StoredKeys.computerCars, 0);
        count = Math.Clamp(storedCount, 0, MaxCount);
        if (count != storedCount)
        {
            Log.Warning($"The stored number of computer cars {storedCount} is not one of 0 to {MaxCount}; {count} is used.");
        }

        var storedLevel = World.Prefs.GetInt(StoredKeys.computerLevel, (int)ComputerLevel.Normal);
        level = Enum.IsDefined((ComputerLevel)storedLevel) ? (ComputerLevel)storedLevel : ComputerLevel.Normal;
        if ((int)level != storedLevel)
        {
            Log.Warning($"The stored computer level {storedLevel} is not one of 0 (easy), 1 (normal), 2 (hard); normal is used.");
        }
    }

    /// <summary>The computer cars that fit beside <paramref name="players"/> players: players take precedence.</summary>
    public int CountBeside(int players) => Math.Clamp(Math.Min(count, GridSlots - players), 0, MaxCount);

    /// <summary>The field of the world's network manager, made there if it has none yet.</summary>
    protected override void OnCreated() => LoadStored();

    public static ComputerField? Of(World world)
    {
        var manager = Blastlap.Platform.Networking.Manager.NetworkManager.Find(world);
        if (manager is null)
        {
            return null;
        }

        return manager.GetComponent<ComputerField>() ?? manager.SceneObject.AddComponent<ComputerField>();
    }
}
