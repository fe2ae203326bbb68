using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;

namespace Blastlap.App.Running;

/// <summary>Hosts or joins once the start scene is up, as the menu's Host and Join buttons would.</summary>
public sealed class NetworkStart : Component
{
    public bool host;
    public string? joinAddress;

    private bool done;

    /// <summary>Hosting could not start (the port is taken, for example); the app ends with an error.</summary>
    public bool Failed { get; private set; }

    protected override void OnFrame()
    {
        if (done || World.Scenes.ActiveScene != StartScene.Name || NetworkManager.Find(World) is not { } manager)
        {
            return;
        }

        done = true;
        if (host)
        {
            if (!manager.StartHost())
            {
                Failed = true;
                Log.Error($"Could not host a game on port {manager.Port}; is another game already using it? Try --port with another number.");
                World.Settings.Quit();
            }

            return;
        }

        if (joinAddress is not null)
        {
            manager.StartClient(joinAddress);
        }
    }
}
