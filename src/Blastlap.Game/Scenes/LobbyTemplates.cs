/*
 * Two templates are built here by callbacks that fill a root object: a loading canvas and the
 * lobby player. The player's LobbyPlayerCmdRpc gets the canvas as a template, not a built object,
 * so building a lobby player does not in itself put a loading screen up.
 */
using System.Numerics;
using Blastlap.Game.Front;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Scenes;

/// <summary>The lobby player and the loading canvas it shows when the host starts the race.</summary>
public static class LobbyTemplates
{
    public static readonly Template LoadingCanvas = new("Loading Canvas", root =>
    {
        SceneKit.Rect(root, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), Vector2.Zero).Stretch();
        // Above the race scene's interactable and reconnect canvases, which use 1 and 2.
        root.AddComponent<Canvas>().SortOrder = 50;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        // Made before the text, so that it draws behind it.
        var backdrop = new SceneObject("Backdrop", root.Transform);
        SceneKit.Rect(backdrop, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).Stretch();
        backdrop.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.08f, 0.92f);
        SceneKit.Label("Loading Text", root.Transform, "Loading...", 64, new Vector2(0.5f, 0.5f), new Vector2(600f, 120f), Vector2.Zero, Color.White);
        root.AddComponent<LoadingScreenFade>();
    });

    public static readonly Template LobbyPlayerTemplate = new("Lobby Player", root =>
    {
        root.AddComponent<LobbyPlayer>();
        root.AddComponent<LobbyPlayerCmdRpc>().loadingCanvas = LoadingCanvas;
        root.AddComponent<ReadyToBegin>();
        root.AddComponent<LobbyPlayerName>();
    });
}
