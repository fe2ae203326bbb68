using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Networking.Manager;

namespace Blastlap.Game.Scenes;

/// <summary>The game's network manager: a lobby manager that outlives scene loads.</summary>
public static class GameNetwork
{
    public static LobbyManager FindOrCreateManager(World world)
    {
        if (NetworkManager.Find(world) is LobbyManager existing)
        {
            return existing;
        }

        var holder = new SceneObject(world, "Network Manager") { Tag = NetworkManager.ObjectTag };
        return AddManager(holder);
    }

    /// <summary>Adds the game's lobby manager, with its templates and scenes, to the object that will hold it.</summary>
    public static LobbyManager AddManager(SceneObject holder)
    {
        holder.SurvivesSceneLoads = true;
        holder.AddComponent<LobbyAnnouncer>().hostName = () => HostName(holder.World);
        holder.AddComponent<Computer.ComputerField>();
        var lobby = holder.AddComponent<LobbyManager>(manager =>
        {
            manager.LobbyPlayerTemplate = LobbyTemplates.LobbyPlayerTemplate;
            manager.PlayerTemplate = CarTemplate.Car;
            manager.WatcherTemplate = SpectatorTemplate.Spectator;
            manager.GameplayScene = TestingScene.Name;
            manager.LobbyScene = StartScene.Name;
        });
        holder.AddComponent<Net.RejoinProfile>();
        return lobby;
    }

    /// <summary>The name other players see in their list of games: the host player's own, or a stand-in while it has none.</summary>
    public static string HostName(World world)
    {
        var name = PlayerNames.Clean(world.Prefs.GetString(StoredKeys.playerName, string.Empty));
        return string.IsNullOrWhiteSpace(name) ? "A host" : name;
    }
}
