using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;

namespace Blastlap.Game.Race;

/// <summary>Takes a peer whose client is no longer connected back to the start scene.</summary>
public sealed class LoadStartOnDisconnect : Component
{
    public const string StartScene = "Start";

    protected override void OnFrame()
    {
        // A client trying to get back in keeps the race on screen behind its reconnecting panel.
        if (NetworkManager.Find(World) is { IsClientConnected: true } or { IsReconnecting: true })
        {
            return;
        }

        if (World.Scenes.PendingScene != StartScene)
        {
            World.Scenes.Load(StartScene);
        }
    }
}
