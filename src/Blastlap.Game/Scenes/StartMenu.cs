/*
 * Builds the start menu in code: Build makes the panels under the canvas, ties them to one
 * StartMenuTransition and passes each to the methods that fill it. Those methods create controls
 * through SceneKit and subscribe handlers, some on the shared StartButtons and some on components
 * added to the controls themselves. The transition has to be set on StartButtons before the main
 * panel is filled, because that step reads it from there. The class itself holds only names and
 * colours; what it builds lives on in the scene.
 */
using System.Numerics;
using Blastlap.Game.Content;
using Blastlap.Game.Front;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Scenes;

/// <summary>
/// The start canvas's four sliding panels (main, hosting, joining, options) with their buttons,
/// settings controls and status texts, bound to the menu's handlers.
/// </summary>
public static class StartMenu
{
    /// <summary>
    /// These names are also the first part of the button paths given to KeyboardBack, so object
    /// names and paths change together.
    /// </summary>
    public const string MainPanel = "Main Panel";
    public const string HostingPanel = "Hosting Panel";
    public const string JoiningPanel = "Joining Panel";
    public const string OptionsPanel = "Options Panel";

    private static readonly Color ButtonColor = new(0.13f, 0.15f, 0.22f, 0.92f);
    private static readonly Color StartColor = new(0.16f, 0.55f, 0.25f, 0.95f);
    private static readonly Color QuitColor = new(0.45f, 0.12f, 0.12f, 0.92f);
    /// <summary>
    /// Shared by the input fields, the dropdowns and the sound slider's bar, so a change here
    /// recolours them together.
    /// </summary>
    private static readonly Color FieldColor = new(0.93f, 0.94f, 0.97f, 0.97f);
    private static readonly Color FieldTextColor = new(0.08f, 0.09f, 0.12f);
    private static readonly Color LabelColor = new(0.85f, 0.88f, 0.95f);
    private static readonly Color MessageColor = new(1f, 0.72f, 0.3f);

    // Lighter than the menu's buttons, so a found game reads as something to click against the dark floor.
    private static readonly Color GameRowColor = new(0.22f, 0.3f, 0.52f, 0.95f);

    /// <summary>
    /// The manager is read while building: MaxConnections fixes the number of lobby rows and
    /// GameplayScene picks the racetrack shown. Both need their values before this call, since
    /// later changes do not alter what was built from them.
    /// </summary>
    public static void Build(SceneObject canvas, LobbyManager manager)
    {
        var main = Panel(MainPanel, canvas);
        var hosting = Panel(HostingPanel, canvas);
        var joining = Panel(JoiningPanel, canvas);
        var options = Panel(OptionsPanel, canvas);

        var transition = canvas.AddComponent<StartMenuTransition>();
        // The order gives each panel its index: main 0, hosting 1, joining 2, options 3. The
        // backButtons list below follows the same order, so a new or moved panel has to change in
        // both.
        transition.menus = [main.GetComponent<RectTransform>()!, hosting.GetComponent<RectTransform>()!, joining.GetComponent<RectTransform>()!, options.GetComponent<RectTransform>()!];

        var buttons = new SceneObject("Start Buttons", canvas.Transform).AddComponent<StartButtons>();
        // Set before BuildMain runs, which copies buttons.sMT into the stop message and the game
        // list; later they would be handed an unset reference.
        buttons.sMT = transition;
        new SceneObject("Panel Follows Network", canvas.Transform).AddComponent<PanelFollowsNetwork>().sMT = transition;

        BuildMain(main, buttons);
        BuildHosting(hosting, buttons, manager);
        BuildJoining(joining, buttons, manager);
        BuildOptions(options, buttons);
        BuildSound(options);
        canvas.AddComponent<MenuClickSound>();
        canvas.AddComponent<HideSlidOutElements>().sMT = transition;
        canvas.AddComponent<KeyboardBack>(k =>
        {
            k.sMT = transition;
            // One entry per panel, in the order of transition.menus. The main panel has no Back
            // Button but still takes the first place, which keeps the others at indexes 1 to 3.
            // Each path joins a panel's name to its button's object name, so renaming a Back
            // Button breaks its entry.
            k.backButtons = [string.Empty, HostingPanel + "/Back Button", JoiningPanel + "/Back Button", OptionsPanel + "/Back Button"];
        });
    }

    /// <summary>
    /// Fills the centre column and gives StartButtons the address field and message text its
    /// handlers work with. The address field is made first because the stop message and the game
    /// list are given it too.
    /// </summary>
    private static void BuildMain(SceneObject panel, StartButtons buttons)
    {
        SceneKit.Button("Host Button", panel.Transform, "Host a game", Centre, new Vector2(440f, 72f), new Vector2(0f, 115f), ButtonColor).Clicked += buttons.OnHostGameButtonClick;

        Label("Join Label", panel, "or join the host at", 24, new Vector2(440f, 34f), new Vector2(0f, 58f));
        // Field and Join button together fill the 440-unit width of the other buttons: the field
        // spans -220 to 74 and the button 86 to 220, leaving a gap of 12.
        var address = Field("Address Field", panel, new Vector2(294f, 64f), new Vector2(-73f, 5f));
        address.SceneObject.AddComponent<SetInputFieldTextToStoredIP>();
        buttons.iPInput = address;
        SceneKit.Button("Join Button", panel.Transform, "Join", Centre, new Vector2(134f, 64f), new Vector2(153f, 5f), ButtonColor).Clicked += buttons.OnJoinGameButtonClick;

        var message = Label("Join Message", panel, string.Empty, 22, new Vector2(1100f, 40f), new Vector2(0f, -50f));
        // Label gives its texts LabelColor, so a text in another colour is recoloured after it is
        // made.
        message.Color = MessageColor;
        message.SceneObject.AddComponent<ShrinkToFit>();
        buttons.messageText = message;
        var stopMessage = message.SceneObject.AddComponent<ClientStopMessage>();
        stopMessage.sMT = buttons.sMT;
        stopMessage.iPInput = address;

        SceneKit.Button("Options Button", panel.Transform, "Options", Centre, new Vector2(440f, 64f), new Vector2(0f, -115f), ButtonColor).Clicked += buttons.OnOptionsButtonClick;
        SceneKit.Button("Quit Button", panel.Transform, "Quit", Centre, new Vector2(440f, 64f), new Vector2(0f, -195f), QuitColor).Clicked += buttons.OnQuitButtonClick;
        BuildGameList(panel, buttons, address);
    }

    /// <summary>The games found on this network, along the main panel's right edge beside the address field: one button per game.</summary>
    private static void BuildGameList(SceneObject panel, StartButtons buttons, InputField address)
    {
        const int rows = 5;
        const float rowHeight = 34f;
        const float titleHeight = 30f;
        const float width = 372f;
        // One title band and five rows make 30 + 34 × 5 = 200 units. The box is raised by half of
        // that, so its bottom edge lies on the panel's middle line, while the join message starts
        // 30 units below it.
        const float height = titleHeight + rowHeight * rows;
        var list = new SceneObject("Game List", panel.Transform);
        // Below the title band and above the join message, clear of the centre column.
        SceneKit.Rect(list, new Vector2(1f, 0.5f), new Vector2(width, height), new Vector2(-12f - width / 2f, height / 2f));
        var top = height / 2f;
        SceneKit.Label("Game List Title", list.Transform, "Games on this network", 22, Centre, new Vector2(width, titleHeight), new Vector2(0f, top - titleHeight / 2f), LabelColor, HorizontalAlignment.Left);
        // Takes the place of row 0, at y = 100 - 30 - 17 = 53, so the text and a found game's row
        // are not meant to show together.
        var empty = SceneKit.Label("No Games Text", list.Transform, "None found yet; a host's game shows here.", 17, Centre, new Vector2(width, rowHeight - 4f), new Vector2(0f, top - titleHeight - rowHeight / 2f), LabelColor, HorizontalAlignment.Left);

        var buttonsOfRows = new Button[rows];
        var texts = new Text[rows];
        for (var i = 0; i < rows; i++)
        {
            // Rows count down from under the title: row 0 is centred at 53 and row 4 at -83. Each
            // button is 4 units lower than its row is high, which leaves the gap between
            // neighbours.
            var y = top - titleHeight - rowHeight * (i + 0.5f);
            buttonsOfRows[i] = SceneKit.Button($"Game Row {i}", list.Transform, string.Empty, Centre, new Vector2(width, rowHeight - 4f), new Vector2(0f, y), GameRowColor);
            // The caption SceneKit.Button made is reused as the row's text; it is set smaller,
            // aligned left and narrowed to leave 8 units free at each side.
            texts[i] = buttonsOfRows[i].SceneObject.GetComponentInChildren<Text>()!;
            texts[i].FontSize = 17;
            texts[i].HorizontalAlignment = HorizontalAlignment.Left;
            texts[i].GetComponent<RectTransform>()!.SizeDelta = new Vector2(width - 16f, rowHeight - 4f);
        }

        // The two arrays run in parallel: rowTexts[i] is the caption of rowButtons[i]. No click
        // handler is bound to the rows here; GameList is given the buttons along with the address
        // field and StartButtons.
        list.AddComponent<GameList>(l =>
        {
            l.sMT = buttons.sMT;
            l.buttons = buttons;
            l.iPInput = address;
            l.rowButtons = buttonsOfRows;
            l.rowTexts = texts;
            l.emptyText = empty;
            l.rowColor = GameRowColor;
        });
    }

    /// <summary>
    /// Every x in this panel's left part is counted from column, so moving that one constant shifts
    /// titles, dropdowns and buttons together. The lobby list is anchored to the right edge and
    /// does not follow.
    /// </summary>
    private static void BuildHosting(SceneObject panel, StartButtons buttons, LobbyManager manager)
    {
        // The hosting column stands left of the middle, so the lobby list fits along the right edge.
        const float column = -170f;
        Label("Hosting Title", panel, "Hosting a game", 40, new Vector2(600f, 56f), new Vector2(column, 160f));
        var ip = Label("IP Text", panel, "Looking up this device's address...", 30, new Vector2(640f, 44f), new Vector2(column, 108f));
        ip.Color = Color.White;
        ip.SceneObject.AddComponent<SetTextToIP>();
        ip.SceneObject.AddComponent<ShrinkToFit>();
        var connected = Label("Connected Text", panel, "Looking for Host", 28, new Vector2(600f, 36f), new Vector2(column, 66f));
        connected.SceneObject.AddComponent<ConnectedText>().interval = 0.25f;
        var count = Label("Players Text", panel, "Number of players: 0", 28, new Vector2(600f, 36f), new Vector2(column, 28f));
        count.SceneObject.AddComponent<SetTextToNumberOfPlayers>().lobbyManager = manager;

        Label("Racetrack Label", panel, "Racetrack", 28, new Vector2(200f, 48f), new Vector2(column - 160f, -22f), HorizontalAlignment.Right);
        var racetracks = Dropdown("Racetrack Dropdown", panel, new Vector2(300f, 48f), new Vector2(column + 110f, -22f));
        // The options and the component's scenes come from the same array, so a dropdown index
        // means the same racetrack in both.
        racetracks.AddOptions(GameScenes.Racetracks);
        var racetrack = racetracks.SceneObject.AddComponent<RacetrackDropdown>();
        racetrack.scenes = GameScenes.Racetracks;
        racetracks.ValueChanged += racetrack.OnRacetrackChange;

        // Back in the lobby after a race (or hosting with a chosen track), the host's last choice shows.
        var chosen = Array.IndexOf(GameScenes.Racetracks, manager.GameplayScene);
        // IndexOf gives -1 when the manager's scene is not among the racetracks, and the first one
        // is shown then. The handler is already subscribed, so the value is set without notifying,
        // to keep this from counting as a choice by the player.
        racetracks.SetValueWithoutNotify(chosen >= 0 ? chosen : 0);

        BuildComputerCars(panel, manager, column, -78f);

        SceneKit.Button("Start Button", panel.Transform, "Start the race", Centre, new Vector2(440f, 62f), new Vector2(column, -138f), StartColor).Clicked += buttons.OnStartButtonClick;
        SceneKit.Button("Back Button", panel.Transform, "Back", Centre, new Vector2(440f, 60f), new Vector2(column, -205f), ButtonColor).Clicked += () => buttons.OnBackButtonClick(true);
        BuildLobbyList(panel, manager);
    }

    /// <summary>The computer cars row: how many race beside the players, and how well they drive.</summary>
    private static void BuildComputerCars(SceneObject panel, LobbyManager manager, float column, float y)
    {
        Label("Computer Cars Label", panel, "Computer cars", 28, new Vector2(200f, 48f), new Vector2(column - 160f, y), HorizontalAlignment.Right);
        // The two dropdowns share the width of the racetrack dropdown above: measured from column,
        // the count spans -40 to 70 and the level 85 to 260, the same outer edges.
        var count = Dropdown("Computer Cars Dropdown", panel, new Vector2(110f, 48f), new Vector2(column + 15f, y));
        // The loop includes both 0 and MaxCount, so an option's index equals the number of cars it
        // stands for.
        for (var n = 0; n <= Computer.ComputerField.MaxCount; n++)
        {
            count.Options.Add(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        var level = Dropdown("Computer Level Dropdown", panel, new Vector2(175f, 48f), new Vector2(column + 172.5f, y));
        level.AddOptions(["Easy", "Normal", "Hard"]);
        // The enum value is used directly as an option index, so the three names above have to
        // stay in the order of ComputerLevel's values.
        level.SetValueWithoutNotify((int)Computer.ComputerLevel.Normal);
        var controls = count.SceneObject.AddComponent<ComputerCarsControls>(c =>
        {
            c.countDropdown = count;
            c.levelDropdown = level;
            c.lobbyManager = manager;
        });
        // Subscribed after the starting level is set and the component has both dropdowns and the
        // manager, so a handler runs only with its references in place.
        count.ValueChanged += controls.OnCountChanged;
        level.ValueChanged += controls.OnLevelChanged;
    }

    /// <summary>Who is in the lobby, along the hosting panel's right edge: one row per player, a remove button beside each joined one.</summary>
    private static void BuildLobbyList(SceneObject panel, LobbyManager manager)
    {
        const float rowHeight = 34f;
        const float width = 372f;
        // At least one row is made even if MaxConnections is zero or negative, which keeps the
        // array sizes below valid.
        var rows = Math.Max(1, manager.MaxConnections);
        var list = new SceneObject("Lobby List", panel.Transform);
        // Centred pivot, like every other element, so the panel's slide moves it wholly out of view.
        SceneKit.Rect(list, new Vector2(1f, 0.5f), new Vector2(width, rowHeight * (rows + 1)), new Vector2(-12f - width / 2f, 40f));
        // Half the list's height, as positions count from its middle. With 8 rows the height is 34
        // × 9 = 306 and top is 153; the title is centred at 136, row 0 at 102 and row 7 at -136.
        var top = rowHeight * (rows + 1) / 2f;
        SceneKit.Label("Lobby Title", list.Transform, "In the lobby", 24, new Vector2(0.5f, 0.5f), new Vector2(width, rowHeight), new Vector2(0f, top - rowHeight / 2f), LabelColor, HorizontalAlignment.Left);

        var texts = new Text[rows];
        var removes = new Button[rows];
        for (var i = 0; i < rows; i++)
        {
            var y = top - rowHeight * (i + 1.5f);
            // Small enough that a row of about 37 characters ("Player 8 - ready - 192.168.1.20:54321") ends before its remove button.
            texts[i] = SceneKit.Label($"Lobby Row {i}", list.Transform, string.Empty, 15, new Vector2(0.5f, 0.5f), new Vector2(width - 96f, rowHeight - 4f), new Vector2(-48f, y), Color.White, HorizontalAlignment.Left);
            // Rows and remove buttons start inactive, so before any are switched on the list shows
            // its title alone.
            texts[i].SceneObject.SetActive(false);
            // The button ends at the list's right edge: it spans 98 to 186 from the middle, and
            // the row's text ends at 90, which leaves 8 units between them.
            removes[i] = SceneKit.Button($"Remove Button {i}", list.Transform, "Remove", new Vector2(0.5f, 0.5f), new Vector2(88f, rowHeight - 6f), new Vector2(width / 2f - 44f, y), QuitColor);
            removes[i].SceneObject.GetComponentInChildren<Text>()!.FontSize = 18;
            removes[i].SceneObject.SetActive(false);
        }

        // Text and remove button of one row share an index in the two arrays. The buttons get no
        // click handler here; they are passed to LobbyList with the manager.
        list.AddComponent<LobbyList>(l =>
        {
            l.lobbyManager = manager;
            l.rowTexts = texts;
            l.removeButtons = removes;
        });
    }

    /// <summary>
    /// Shows a joined player the connection state, the racetrack and who is in. Nothing here starts
    /// a race: the only button is Back.
    /// </summary>
    private static void BuildJoining(SceneObject panel, StartButtons buttons, LobbyManager manager)
    {
        Label("Joining Title", panel, "Joining a game", 40, new Vector2(800f, 56f), new Vector2(0f, 160f));
        var connected = Label("Connected Text", panel, "Looking for Host", 36, new Vector2(700f, 56f), new Vector2(0f, 85f));
        connected.Color = Color.White;
        connected.SceneObject.AddComponent<ConnectedText>().interval = 0.25f;
        Label("Waiting Text", panel, "The race begins when the host presses Start.", 26, new Vector2(900f, 40f), new Vector2(0f, 25f));

        // Who is in, under the racetrack (the list puts its rows in one column or two); in one box that slides with the panel.
        var box = new SceneObject("Lobby Box", panel.Transform);
        // The box spans 0 to -170, which leaves 5 units to the waiting text above and 5 to the
        // Back button below.
        SceneKit.Rect(box, Centre, new Vector2(800f, 170f), new Vector2(0f, -85f));
        var racetrack = SceneKit.Label("Lobby Racetrack Text", box.Transform, string.Empty, 26, Centre, new Vector2(700f, 36f), new Vector2(0f, 62f), Color.White);
        racetrack.SceneObject.SetActive(false);
        // One text per grid slot is made up front, so the list has a row for each place on the
        // grid.
        var rows = new Text[Computer.ComputerField.GridSlots];
        for (var i = 0; i < rows.Length; i++)
        {
            // These are starting places in a single column, 30 units apart from y = 28 down. Past
            // the fourth row, at -62, a single column would run out of the box.
            rows[i] = SceneKit.Label($"Lobby Row {i}", box.Transform, string.Empty, 20, Centre, new Vector2(360f, 28f), new Vector2(0f, 28f - (30f * i)), Color.White);
            rows[i].SceneObject.SetActive(false);
        }

        box.AddComponent<JoinedLobbyList>(l =>
        {
            l.lobbyManager = manager;
            l.racetrackText = racetrack;
            l.rowTexts = rows;
        });
        SceneKit.Button("Back Button", panel.Transform, "Back", Centre, new Vector2(440f, 60f), new Vector2(0f, -205f), ButtonColor).Clicked += () => buttons.OnBackButtonClick(true);
    }

    /// <summary>
    /// Each row has its label right-aligned up to -190 and its control from -170 to 390, with 70
    /// units from one row to the next.
    /// </summary>
    private static void BuildOptions(SceneObject panel, StartButtons buttons)
    {
        Label("Options Title", panel, "Options", 40, new Vector2(800f, 56f), new Vector2(0f, 160f));

        Label("Name Label", panel, "Name", 28, new Vector2(200f, 56f), new Vector2(-290f, 95f), HorizontalAlignment.Right);
        // Wide enough for the longest name a player may type, and the dropdowns below in line with it.
        var name = Field("Name Field", panel, new Vector2(560f, 56f), new Vector2(110f, 95f));
        name.CharacterLimit = PlayerNames.MaxLength;
        name.EndEdit += name.SceneObject.AddComponent<NameInput>().OnEndEdit;

        Label("Car Label", panel, "Car", 28, new Vector2(200f, 56f), new Vector2(-290f, 25f), HorizontalAlignment.Right);
        var cars = Dropdown("Car Dropdown", panel, new Vector2(560f, 56f), new Vector2(110f, 25f));
        foreach (var car in CarModels.All)
        {
            // Drops the four characters of the prefix, so a model named "Car 3" is listed as "3";
            // other names stay whole. Options follow the order of CarModels.All, so an index picks
            // the same model in both.
            cars.Options.Add(car.Name.StartsWith("Car ", StringComparison.Ordinal) ? car.Name[4..] : car.Name);
        }

        // The options were added straight to the list, so the caption is brought up to date by
        // hand.
        cars.RefreshShownValue();
        cars.ValueChanged += cars.SceneObject.AddComponent<CarsDropdown>().OnCarChanged;

        // The car dropdown also shows the stored choice.
        var save = cars.SceneObject.AddComponent<SaveDropdownValue>(s => s.key = StoredKeys.currentCar);
        // A second subscriber on the same event: one change of car reaches both CarsDropdown and
        // SaveDropdownValue.
        cars.ValueChanged += save.OnDropdownValueChanged;

        Label("Quality Label", panel, "Quality", 28, new Vector2(200f, 56f), new Vector2(-290f, -45f), HorizontalAlignment.Right);
        var quality = Dropdown("Quality Dropdown", panel, new Vector2(560f, 56f), new Vector2(110f, -45f));
        quality.ValueChanged += quality.SceneObject.AddComponent<QualityDropDown>().OnQualityChanged;

        SceneKit.Button("Back Button", panel.Transform, "Back", Centre, new Vector2(440f, 60f), new Vector2(0f, -205f), ButtonColor).Clicked += () => buttons.OnBackButtonClick(false);
    }

    /// <summary>The sound volume row of the options: a slider of eleven steps, 0 to 10, and the level beside it.</summary>
    private static void BuildSound(SceneObject panel)
    {
        Label("Sound Label", panel, "Sound", 28, new Vector2(200f, 56f), new Vector2(-290f, -115f), HorizontalAlignment.Right);
        var bar = new SceneObject("Sound Slider", panel.Transform);
        // Bar and level text together keep the column of the controls above: the bar spans -170 to
        // 300 and the level 320 to 390.
        SceneKit.Rect(bar, Centre, new Vector2(470f, 40f), new Vector2(65f, -115f));
        bar.AddComponent<Image>().Color = FieldColor;
        var handle = new SceneObject("Handle", bar.Transform);
        var handleRect = handle.AddComponent<RectTransform>();
        var knob = handle.AddComponent<Image>();
        knob.Color = StartColor;
        // The knob lets presses through to the bar's own image, on the object that carries the
        // Scrollbar.
        knob.RaycastTarget = false;
        var slider = bar.AddComponent<Scrollbar>();
        // The handle takes one step's share of the bar. With a MaxLevel of 10 that is 1/11, about
        // 43 of the 470 units.
        slider.Size = 1f / (SoundVolume.MaxLevel + 1);
        slider.Handle = handleRect;
        var level = Label("Sound Level", panel, string.Empty, 28, new Vector2(70f, 56f), new Vector2(355f, -115f));
        level.Color = Color.White;
        // In the slider's own box: when there is no device to play on, it says so in the slider's place.
        var off = SceneKit.Label("Sound Off Text", bar.Transform, string.Empty, 24, Centre, Vector2.Zero, Vector2.Zero, Color.White, HorizontalAlignment.Left);
        // Replaces the zero size given above, so the text fills the bar whatever size the bar has.
        off.GetComponent<RectTransform>()!.Stretch();
        var volume = bar.AddComponent<SoundVolume>(v =>
        {
            v.levelText = level;
            v.offText = off;
        });
        // The handler is bound once the component has both of its texts.
        slider.ValueChanged += volume.OnSoundChanged;
    }

    /// <summary>
    /// Positions given with this anchor count from the parent's middle, y upwards: (0, 115) lies
    /// 115 units above it.
    /// </summary>
    private static Vector2 Centre => new(0.5f, 0.5f);

    /// <summary>A panel as wide and tall as the canvas, so its elements slide just out of view.</summary>
    private static SceneObject Panel(string name, SceneObject canvas)
    {
        var panel = new SceneObject(name, canvas.Transform);
        panel.AddComponent<RectTransform>().Stretch();
        return panel;
    }

    /// <summary>
    /// Fixes the anchor and colour for texts placed directly on a panel; texts inside a list or box
    /// call SceneKit.Label with their own parent.
    /// </summary>
    private static Text Label(string name, SceneObject panel, string value, int fontSize, Vector2 size, Vector2 position, HorizontalAlignment alignment = HorizontalAlignment.Center) =>
        SceneKit.Label(name, panel.Transform, value, fontSize, Centre, size, position, LabelColor, alignment);

    /// <summary>
    /// The image gives the field its visible box, and the text inside is 28 units narrower, 14 at
    /// each side. The text is made first so it can be handed to the InputField as the place for
    /// what is typed.
    /// </summary>
    private static InputField Field(string name, SceneObject panel, Vector2 size, Vector2 position)
    {
        var obj = new SceneObject(name, panel.Transform);
        SceneKit.Rect(obj, Centre, size, position);
        obj.AddComponent<Image>().Color = FieldColor;
        var text = SceneKit.Label("Text", obj.Transform, string.Empty, 28, Centre, size - new Vector2(28f, 0f), Vector2.Zero, FieldTextColor, HorizontalAlignment.Left);
        var field = obj.AddComponent<InputField>();
        field.TextComponent = text;
        return field;
    }

    private static Dropdown Dropdown(string name, SceneObject panel, Vector2 size, Vector2 position) =>
        SceneKit.Dropdown(name, panel.Transform, Centre, size, position, FieldColor, FieldTextColor);
}
