using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
namespace Blastlap.Game.Race;

/// <summary>
/// A player who joined while the race runs and watches it: the host makes one for that connection,
/// owned by it, and it carries the name the player chose so every peer can list who watches. It has
/// no car and nothing of the race to command; the next race gives its player a car.
/// </summary>
public sealed partial class Spectator : NetworkedComponent
{
    [Replicated]
    public string? playerName;

    /// <summary>The name to list: the chosen one, or a stand-in while there is none.</summary>
    public string ShownName => string.IsNullOrEmpty(playerName) ? "A player" : playerName;

    /// <summary>Whether this peer watches the race: it owns a spectator in the scene. <paramref name="buffer"/> is reused.</summary>
    public static bool Watching(World world, List<SceneObject> buffer)
    {
        buffer.Clear();
        world.FindAllWithTag(Tags.Spectator, buffer);
        foreach (var obj in buffer)
        {
            if (obj.GetComponent<Spectator>() is { HasAuthority: true, IsServer: false })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>On the watcher's own peer, as the host's spawn arrives: it says whose name to list.</summary>
    protected override void OnGainedAuthority()
    {
        if (!IsServer)
        {
            Log.Info("Watching the race; this player races the next one.");
            CmdSetSpectatorName(PlayerNames.Clean(World.Prefs.GetString(StoredKeys.playerName, string.Empty)));
        }
    }

    [Command]
    private void CmdSetSpectatorNameBody(string? name) => NetworkSetPlayerName(PlayerNames.Clean(name));
}
