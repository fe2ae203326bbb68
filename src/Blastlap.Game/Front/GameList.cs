using System.Globalization;
using System.Net;
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Discovery;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Wire;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>
/// The games found on this network, beside the address field: while the main panel shows and this
/// peer neither hosts nor joins, it asks who hosts and lists them newest first; a click joins one
/// the way typing its address and pressing Join would. A game of another version shows greyed.
/// </summary>
public sealed class GameList : Component
{
    public StartMenuTransition? sMT;
    public StartButtons? buttons;
    public InputField? iPInput;

    /// <summary>One button per row, top to bottom, each with its text (the scene makes them).</summary>
    public Button[] rowButtons = [];
    public Text[] rowTexts = [];

    /// <summary>Says that nothing has been found yet, in the first row's place.</summary>
    public Text? emptyText;

    /// <summary>Seconds between two queries: a host whose network drops broadcasts is found by its answers alone.</summary>
    public float queryInterval = 2f;

    public Color rowColor = new(0.13f, 0.15f, 0.22f, 0.92f);
    public Color greyedRowColor = new(0.2f, 0.2f, 0.22f, 0.6f);
    public Color greyedTextColor = new(0.6f, 0.6f, 0.62f);

    private FoundGame?[] shown = [];
    private GameBrowser? browser;
    private int shownChanges = -1;
    private double nextQuery;

    /// <summary>The games in the rows now, top to bottom; empty rows are null.</summary>
    public IReadOnlyList<FoundGame?> Shown => shown;

    protected override void OnCreated()
    {
        shown = new FoundGame?[rowButtons.Length];
        for (var i = 0; i < rowButtons.Length; i++)
        {
            var row = i;
            rowButtons[i].Clicked += () => OnGameButtonClick(row);
            rowButtons[i].SceneObject.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        var port = World.State<DiscoverySettings>().Port;
        var manager = NetworkManager.Find(World);
        if (port is not { } discoveryPort || manager is null || manager.IsServerActive || manager.IsClientActive || sMT?.CurrentMenu != 0)
        {
            Close();
            return;
        }

        if (browser is null)
        {
            browser = GameBrowser.Open(discoveryPort, World.State<NetworkReach>().Interfaces, Log);
            if (browser is null)
            {
                return;
            }

            nextQuery = 0;
            shownChanges = -1;
        }

        var now = Time.UnscaledTime;
        if (now >= nextQuery)
        {
            nextQuery = now + queryInterval;
            browser.Query(TypedAddress());
        }

        browser.Update(now);
        if (browser.Changes != shownChanges)
        {
            shownChanges = browser.Changes;
            Refresh(browser.Games);
        }
    }

    protected override void OnDisabled() => Close();

    /// <summary>Joins the game of that row, through the address field and Join as a typed address would; nothing for a greyed or empty row.</summary>
    public void OnGameButtonClick(int row)
    {
        if (row < 0 || row >= shown.Length || shown[row] is not { Joinable: true } game || iPInput is null || buttons is null)
        {
            return;
        }

        if (NetworkManager.Find(World) is { } manager)
        {
            manager.Port = game.Announcement.Port;
        }

        iPInput.Text = game.Address.ToString();
        buttons.OnJoinGameButtonClick();
    }

    /// <summary>A row's words: host name, racetrack and players, or why it cannot be joined.</summary>
    public static string Describe(FoundGame game)
    {
        var a = game.Announcement;
        var name = PlayerNames.Clean(a.HostName);
        if (string.IsNullOrWhiteSpace(name))
        {
            name = game.Address.ToString();
        }

        if (a.Version != Protocol.Version)
        {
            return $"{name} - needs version {a.Version.ToString(CultureInfo.InvariantCulture)}";
        }

        var track = PlayerNames.Clean(a.Racetrack);
        if (a.RaceRunning)
        {
            // A join while the race runs watches it and races the next one.
            return $"{name} - {track} - racing, join to watch";
        }

        return $"{name} - {track} - {a.Players.ToString(CultureInfo.InvariantCulture)}/{a.MaxPlayers.ToString(CultureInfo.InvariantCulture)} players";
    }

    private void Refresh(IReadOnlyList<FoundGame> games)
    {
        for (var i = 0; i < shown.Length; i++)
        {
            var game = i < games.Count ? games[i] : null;
            shown[i] = game;
            rowButtons[i].SceneObject.SetActive(game is not null);
            if (game is null)
            {
                continue;
            }

            rowButtons[i].Interactable = game.Joinable;
            if (rowButtons[i].GetComponent<Image>() is { } image)
            {
                image.Color = game.Joinable ? rowColor : greyedRowColor;
            }

            rowTexts[i].Value = Describe(game);
            rowTexts[i].Color = game.Joinable ? Color.White : greyedTextColor;
        }

        if (emptyText.Exists())
        {
            emptyText.SceneObject.SetActive(games.Count == 0);
        }
    }

    private IPAddress[] TypedAddress()
    {
        var text = iPInput?.Text.Trim() ?? string.Empty;
        return StartButtons.IsIPv4Address(text) ? [IPAddress.Parse(text)] : [];
    }

    private void Close()
    {
        browser?.Dispose();
        browser = null;
        shownChanges = -1;
        for (var i = 0; i < shown.Length; i++)
        {
            shown[i] = null;
        }
    }
}
