/*
 * Keeps the lobby manager's gameplay scene equal to the dropdown's choice: enabling or changing
 * the option only sets currentScene, and the frame step copies it across when the two differ.
 */
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>Hands the chosen racetrack's scene name to the lobby manager, which loads it when the race starts.</summary>
public sealed class RacetrackDropdown : Component
{
    public string[] scenes = [];
    public string currentScene = string.Empty;

    public void OnRacetrackChange(int racetrack)
    {
        if (racetrack < 0 || racetrack >= scenes.Length)
        {
            Log.Warning($"Racetrack option {racetrack} has no scene; keeping {currentScene}.");
            return;
        }

        currentScene = scenes[racetrack];
    }

    /// <summary>
    /// Without a dropdown, option 0 is taken, so the first scene is chosen if there is one.
    /// </summary>
    protected override void OnEnabled() => OnRacetrackChange(GetComponent<Dropdown>()?.Value ?? 0);

    protected override void OnFrame()
    {
        // Looked up every frame, so a manager that appears after the choice still receives it.
        var lobbyManager = (LobbyManager?)NetworkManager.Find(World);
        if (lobbyManager is not null && currentScene != string.Empty && lobbyManager.GameplayScene != currentScene)
        {
            lobbyManager.GameplayScene = currentScene;
        }
    }
}
