/*
 * Checks how the option controls, the name field and the racetrack choice exchange values with the
 * preference store, the application settings and the lobby manager. Small tests build one object
 * with Control, which adds the component under test and runs a frame; others load the whole start
 * scene through Menus. Where a value must have reached the disk, FileStore reopens the profile
 * until it appears; elsewhere the store in memory is enough. CountingSettings counts assignments
 * of the quality level, which exposes needless ones.
 */
using Blastlap.Game.Content;
using Blastlap.Game.Front;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Prefs;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Tests;

public sealed class SettingsTests
{
    [Fact]
    public void On_a_first_launch_every_key_reads_its_absent_value()
    {
        var prefs = PreferenceStore.InMemory();
        Assert.Equal(string.Empty, prefs.GetString(StoredKeys.lastJoinedIP));
        Assert.Equal(string.Empty, prefs.GetString(StoredKeys.playerName));
        // The integers are read with a default of -1, because 0 is a real option index and could
        // not mean absent.
        Assert.Equal(-1, prefs.GetInt(StoredKeys.quality, -1));
        Assert.Equal(-1, prefs.GetInt(StoredKeys.currentCar, -1));
        // Pins the names under which values are stored: after a change of name, existing profiles
        // would read as if nothing had been saved.
        Assert.Equal(["JoinIP", "PlayerName", "Racetrack", "Quality", "Car"],
            [StoredKeys.lastJoinedIP, StoredKeys.playerName, StoredKeys.lastSelectedRacetrack, StoredKeys.quality, StoredKeys.currentCar]);
    }

    [Fact]
    public void The_first_quality_dropdown_shows_the_current_level_and_stores_it_at_once()
    {
        using var store = new FileStore();
        // The initializer runs the QualityLevel setter and so counts as a switch; Reset clears
        // that, leaving what the dropdown does.
        var settings = new CountingSettings { QualityLevel = 2 }.Reset();
        var dropdown = Control<Dropdown>(store.Prefs, settings, o => o.AddComponent<QualityDropDown>());

        Assert.Equal(settings.QualityNames, dropdown.Options);
        Assert.Equal(2, dropdown.Value);
        // The key appears in the reopened file although nobody has chosen anything, so creating
        // the dropdown must both store and flush.
        Assert.Equal(2, store.ReadBack(s => s.HasKey(StoredKeys.quality)).GetInt(StoredKeys.quality, -1));
        Assert.Equal(0, settings.Switches);
    }

    /// <summary>
    /// With 1 stored and 3 current the level is set once. With 3 and 3 the dropdown shows the value
    /// but must not run the setter, so the count stays 0.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 1)]
    [InlineData(3, 3, 0)]
    public void A_stored_quality_level_is_applied_when_the_dropdown_is_created_unless_it_is_already_the_current_one(int stored, int current, int switches)
    {
        var prefs = PreferenceStore.InMemory();
        // Stored before the control exists, because the dropdown reads the key when it is created.
        prefs.SetInt(StoredKeys.quality, stored);
        var settings = new CountingSettings { QualityLevel = current }.Reset();
        var dropdown = Control<Dropdown>(prefs, settings, o => o.AddComponent<QualityDropDown>());

        Assert.Equal(stored, dropdown.Value);
        Assert.Equal(stored, settings.QualityLevel);
        Assert.Equal(switches, settings.Switches);
    }

    [Fact]
    public void Choosing_a_quality_switches_the_level_and_stores_it()
    {
        using var store = new FileStore();
        var settings = new CountingSettings();
        QualityDropDown? quality = null;
        // Control returns just the dropdown, so the lambda hands the component out through a
        // captured variable.
        var dropdown = Control<Dropdown>(store.Prefs, settings, o => quality = o.AddComponent<QualityDropDown>());
        // Attached after the first frame, so the handler runs for the choice below and not for the
        // initial value.
        dropdown.ValueChanged += quality!.OnQualityChanged;

        dropdown.Value = 0;
        Assert.Equal(0, settings.QualityLevel);
        // The default of -1 matters here: with 0 as default, a missing key would pass as the
        // stored choice.
        Assert.Equal(0, store.ReadBack(s => s.GetInt(StoredKeys.quality, -1) == 0).GetInt(StoredKeys.quality, -1));
    }

    [Fact]
    public void A_quality_dropdown_with_a_SaveDropdownValue_reports_the_error_and_stays_empty()
    {
        var prefs = PreferenceStore.InMemory();
        var settings = new CountingSettings();
        World? world = null;
        var dropdown = Control<Dropdown>(prefs, settings, o =>
        {
            world = o.World;
            o.AddComponent<SaveDropdownValue>(s => s.key = "Graphics");
            o.AddComponent<QualityDropDown>();
        });

        Assert.True(world!.Log.Contains(LogLevel.Error, "This component can't have a SaveDropdownValue component"));
        Assert.Empty(dropdown.Options);
        Assert.False(prefs.HasKey(StoredKeys.quality));
        // The other component still does its work: it has stored index 0 under its own key, where
        // an absent key would read -1.
        Assert.Equal(0, prefs.GetInt("Graphics", -1));
    }

    [Fact]
    public void SaveDropdownValue_stores_the_current_option_when_its_key_is_absent_and_every_choice_after()
    {
        using var store = new FileStore();
        var dropdown = Control<Dropdown>(store.Prefs, null, o =>
        {
            o.GetComponent<Dropdown>()!.Options.AddRange(["a", "b", "c"]);
            // Set without notifying and before the component is added, so the first stored 1 comes
            // from its start-up and not from a change event.
            o.GetComponent<Dropdown>()!.SetValueWithoutNotify(1);
            var save = o.AddComponent<SaveDropdownValue>(s => s.key = "Pick");
            o.GetComponent<Dropdown>()!.ValueChanged += save.OnDropdownValueChanged;
        });

        Assert.Equal(1, store.ReadBack(s => s.HasKey("Pick")).GetInt("Pick", -1));
        dropdown.Value = 2;
        Assert.Equal(2, store.ReadBack(s => s.GetInt("Pick", -1) == 2).GetInt("Pick", -1));
    }

    /// <summary>
    /// Three options allow indexes 0 to 2. A stored 2 is shown as it is; a stored 7 falls back to
    /// 0, is overwritten in the store and logs a warning that names the key.
    /// </summary>
    [Theory]
    [InlineData(2, 2, false)]
    [InlineData(7, 0, true)]
    public void SaveDropdownValue_shows_a_stored_choice_and_replaces_one_beyond_the_options(int stored, int shown, bool warned)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("Pick", stored);
        World? world = null;
        var dropdown = Control<Dropdown>(prefs, null, o =>
        {
            world = o.World;
            o.GetComponent<Dropdown>()!.Options.AddRange(["a", "b", "c"]);
            o.AddComponent<SaveDropdownValue>(s => s.key = "Pick");
        });

        Assert.Equal(shown, dropdown.Value);
        Assert.Equal(shown, prefs.GetInt("Pick", -1));
        Assert.Equal(warned, world!.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Text.Contains("\"Pick\"")));
    }

    [Fact]
    public void The_name_field_starts_empty_shows_the_stored_name_and_stores_what_was_typed_unchanged()
    {
        using var store = new FileStore();
        var first = Menus.StartWorld(store.Prefs);
        var field = Menus.Find<InputField>(first, "Options Panel/Name Field");
        Assert.Equal(string.Empty, field.Text);

        // The spaces at both ends are there to show that the name is not trimmed on its way to the
        // store or back.
        field.Text = "  Ann the Fast  ";
        using (first.Enter())
        {
            // Gaining and then losing focus ends an edit without any key event, after which the
            // name must be in the store.
            field.Focus();
            field.Unfocus();
        }

        Assert.Equal("  Ann the Fast  ", store.ReadBack(s => s.HasKey(StoredKeys.playerName)).GetString(StoredKeys.playerName));
        // A second world plays the next launch. It shares the store object, so this checks loading
        // into the field, while ReadBack above checked the file.
        var next = Menus.StartWorld(store.Prefs);
        Assert.Equal("  Ann the Fast  ", Menus.Find<InputField>(next, "Options Panel/Name Field").Text);

        field.Text = string.Empty;
        using (first.Enter())
        {
            field.Focus();
            field.Unfocus();
        }

        // The default "?" keeps a missing key apart from a stored empty name, so clearing the
        // field must overwrite the old name, not delete the key.
        Assert.Equal(string.Empty, store.ReadBack(s => s.GetString(StoredKeys.playerName, "?") == string.Empty).GetString(StoredKeys.playerName, "?"));
    }

    [Fact]
    public void The_name_field_holds_twenty_four_characters_and_a_stored_name_comes_in_cleaned()
    {
        using var store = new FileStore();
        store.Prefs.SetString(StoredKeys.playerName, "Eve\n[Error] a name from a hand-edited file");
        var world = Menus.StartWorld(store.Prefs);
        var field = Menus.Find<InputField>(world, "Options Panel/Name Field");
        // The line break is removed before the cut: "Eve[Error]" has 10 characters and " a name
        // from a" adds 14, which makes 24. Cutting first would leave 23.
        Assert.Equal("Eve[Error] a name from a", field.Text);

        using (world.Enter())
        {
            field.Focus();
            var events = UiEventSystem.Of(world);
            // Thirty presses are more than the 24 characters, so the last ones meet an empty field
            // and must do nothing.
            for (var i = 0; i < 30; i++)
            {
                events.Key(UiKey.Backspace);
            }

            // Of these 30 characters the field takes the first 24, up to X, and drops the rest.
            foreach (var c in "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123")
            {
                events.TypeCharacter(c);
            }

            events.Key(UiKey.Enter);
        }

        Assert.Equal("ABCDEFGHIJKLMNOPQRSTUVWX", field.Text);
        // The earlier stored name begins with E, so waiting for a leading A cannot be satisfied by
        // the old value.
        Assert.Equal("ABCDEFGHIJKLMNOPQRSTUVWX", store.ReadBack(s => s.GetString(StoredKeys.playerName).StartsWith('A')).GetString(StoredKeys.playerName));
    }

    [Fact]
    public void The_car_dropdown_lists_the_car_models_and_keeps_the_choice_under_Car()
    {
        using var store = new FileStore();
        var world = Menus.StartWorld(store.Prefs);
        var cars = Menus.Find<Dropdown>(world, "Options Panel/Car Dropdown");
        Assert.Equal(CarModels.All.Length, cars.Options.Count);
        // The store keeps an index and not a name, so the order of this list decides which car a
        // saved choice means.
        Assert.Equal(["Racer", "Van"], cars.Options);
        // Loading the scene is enough to store option 0, before any choice is made.
        Assert.Equal(0, store.ReadBack(s => s.HasKey(StoredKeys.currentCar)).GetInt(StoredKeys.currentCar, -1));

        cars.Value = 1;
        Assert.Equal(1, store.ReadBack(s => s.GetInt(StoredKeys.currentCar, -1) == 1).GetInt(StoredKeys.currentCar, -1));
        Assert.Equal(1, Menus.Find<Dropdown>(Menus.StartWorld(store.Prefs), "Options Panel/Car Dropdown").Value);
    }

    [Fact]
    public void CarsDropdown_stores_the_chosen_car_and_flushes()
    {
        using var store = new FileStore();
        var dropdown = Control<Dropdown>(store.Prefs, null, o =>
        {
            o.GetComponent<Dropdown>()!.Options.AddRange(["Racer", "Van"]);
            o.GetComponent<Dropdown>()!.ValueChanged += o.AddComponent<CarsDropdown>().OnCarChanged;
        });

        // Here creation stores nothing, unlike in the start scene, so the key found below comes
        // from the handler.
        Assert.False(store.Prefs.HasKey(StoredKeys.currentCar));
        dropdown.Value = 1;
        Assert.Equal(1, store.ReadBack(s => s.HasKey(StoredKeys.currentCar)).GetInt(StoredKeys.currentCar, -1));
    }

    [Fact]
    public void The_quality_dropdown_of_the_start_scene_lists_the_platform_levels()
    {
        // Level 4 differs from the 3 this class starts with, so a dropdown showing 4 has read it
        // from these settings.
        var settings = new CountingSettings { QualityLevel = 4 };
        var world = Menus.StartWorld(settings: settings);
        var quality = Menus.Find<Dropdown>(world, "Options Panel/Quality Dropdown");
        Assert.Equal(settings.QualityNames, quality.Options);
        Assert.Equal(4, quality.Value);

        quality.Value = 1;
        Assert.Equal(1, settings.QualityLevel);
        Assert.Equal(1, world.Prefs.GetInt(StoredKeys.quality, -1));
    }

    [Fact]
    public void The_racetrack_dropdown_lists_the_racetracks_and_writes_the_choice_into_the_lobby_manager()
    {
        var world = Menus.StartWorld();
        var racetracks = Menus.Find<Dropdown>(world, "Hosting Panel/Racetrack Dropdown");
        Assert.Equal(GameScenes.Racetracks, racetracks.Options);
        Assert.Equal(GameScenes.Racetracks, Menus.Find<RacetrackDropdown>(world, "Hosting Panel/Racetrack Dropdown").scenes);

        // A foreign name is written behind the dropdown's back. One frame must replace it although
        // the option has not changed, so writing on a change alone would not pass.
        Menus.Manager(world).GameplayScene = "Elsewhere";
        world.Step();
        Assert.Equal(TestingScene.Name, Menus.Manager(world).GameplayScene);
    }

    [Fact]
    public void The_racetrack_dropdown_follows_its_option_into_the_scene_name()
    {
        World? world = null;
        RacetrackDropdown? racetrack = null;
        var dropdown = Control<Dropdown>(null, null, o =>
        {
            world = o.World;
            // The component writes into the lobby manager, so one has to exist before the first
            // frame.
            GameNetwork.FindOrCreateManager(o.World);
            o.GetComponent<Dropdown>()!.Options.AddRange(["Testing", "Forest"]);
            // Options and scenes run in parallel: the index of the chosen option picks the scene
            // name, so both need the same order.
            racetrack = o.AddComponent<RacetrackDropdown>(r => r.scenes = ["Testing", "Forest"]);
            o.GetComponent<Dropdown>()!.ValueChanged += racetrack.OnRacetrackChange;
        });

        Assert.Equal("Testing", racetrack!.currentScene);
        // The cast relies on the enum's value for Forest being its index in the two lists above.
        dropdown.Value = (int)Racetracks.Forest;
        world!.Step();
        Assert.Equal("Forest", Menus.Manager(world).GameplayScene);
    }

    /// <summary>A world with one object carrying a control of type <typeparamref name="T"/> and whatever <paramref name="add"/> puts on it, after its first frame.</summary>
    private static T Control<T>(PreferenceStore? prefs, IAppSettings? settings, Action<SceneObject> add) where T : Selectable, new()
    {
        var world = new World(new ManualClock(1f / 60f), prefs) { RethrowExceptions = true };
        if (settings is not null)
        {
            // Replaced before any component exists, since the quality dropdown reads the level on
            // creation.
            world.Settings = settings;
        }

        T control;
        using (world.Enter())
        using (world.BeginConstruction())
        {
            var obj = new SceneObject(world, "Control");
            obj.AddComponent<RectTransform>();
            control = obj.AddComponent<T>();
            // Runs after the control has been added and inside the world's scope, so the callback
            // can fetch the control with GetComponent.
            add(obj);
        }

        // The callers' assertions rely on start-up work of the components having run, so one frame
        // passes before the control is handed back.
        world.Step();
        return control;
    }

    /// <summary>Quality levels like the platform's, counting how often the level is switched.</summary>
    private sealed class CountingSettings : IAppSettings
    {
        /// <summary>
        /// Initialised through the field and not the setter, so a fresh instance has counted no
        /// switch.
        /// </summary>
        private int level = 3;

        public IReadOnlyList<string> QualityNames { get; } = ["Very Low", "Low", "Medium", "High", "Ultra"];

        public int Switches { get; private set; }

        public int QualityLevel
        {
            get => level;
            set
            {
                level = value;
                // Counts each assignment, even one of the same level, so that a redundant one is
                // noticed.
                Switches++;
            }
        }

        public int SleepTimeout { get; set; }

        public string Version => "1.2.3";

        public bool QuitRequested { get; private set; }

        public void Quit() => QuitRequested = true;

        /// <summary>
        /// Returns the same instance, so it can be chained to an initializer whose assignments
        /// should not count.
        /// </summary>
        public CountingSettings Reset()
        {
            Switches = 0;
            return this;
        }
    }

    /// <summary>A preference store kept in a temporary folder, so a test can see what was flushed to disk.</summary>
    private sealed class FileStore : IDisposable
    {
        /// <summary>
        /// Each instance gets a new folder, so tests running side by side do not see one another's
        /// profile.
        /// </summary>
        private readonly string folder = Directory.CreateTempSubdirectory("blastlap-front-").FullName;

        public FileStore()
        {
            Prefs = PreferenceStore.OpenProfile("settings", new Log(), folder);
        }

        public PreferenceStore Prefs { get; }

        /// <summary>
        /// Opens the same profile name as the constructor. When time runs out it returns the last
        /// store it read and does not throw, so callers assert the value once more.
        /// </summary>
        public PreferenceStore ReadBack(Func<PreferenceStore, bool> condition) => Menus.ReadBack(folder, "settings", condition);

        public void Dispose()
        {
            // Pending writes must be finished before the folder is deleted, or a late one could
            // fail or get in the way of the deletion.
            Prefs.FlushAndWait();
            Directory.Delete(folder, recursive: true);
        }
    }
}
