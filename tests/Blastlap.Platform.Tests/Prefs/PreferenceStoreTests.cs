/*
 * Runs the preference store against real files in a temporary folder and checks what is written,
 * what a later store reads back, and how corrupt content, bad profile names and failed writes are
 * reported. xUnit creates a new instance of the class for each test case, so a case has its own
 * folder and log, and Dispose removes the folder. The usual path is to put a file in place or fill
 * a store from Open, flush and dispose it, then open another store on the same folder and check
 * values, file names and log entries.
 */
using System.Text;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Prefs;

namespace Blastlap.Platform.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Stores opened through Open in one test share this log, so a count of entries covers the
    /// first store and the reopened one together.
    /// </summary>
    private readonly Log log = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Values_survive_into_a_second_store_on_the_same_profile()
    {
        using (var first = Open())
        {
            first.SetInt("Quality", 2);
            first.SetInt("Car", -1);
            first.SetInt("Big", int.MinValue);
            first.SetString("PlayerName", "Zoë \"fast\" \\ 🚗");
            first.SetString("JoinIP", "192.168.1.20");
            // One key is written as text and then as a number. The later kind replaces the
            // earlier, so GetInt gives 7 and GetString returns its fallback.
            first.SetString("Changes", "text first");
            first.SetInt("Changes", 7);
            Assert.True(first.FlushAndWait());
        }

        using var second = Open();
        Assert.Equal(2, second.GetInt("Quality", -1));
        Assert.Equal(-1, second.GetInt("Car", 5));
        Assert.Equal(int.MinValue, second.GetInt("Big"));
        Assert.Equal("Zoë \"fast\" \\ 🚗", second.GetString("PlayerName"));
        Assert.Equal("192.168.1.20", second.GetString("JoinIP"));
        Assert.Equal(7, second.GetInt("Changes"));
        Assert.Equal("fallback", second.GetString("Changes", "fallback"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_first_launch_reads_every_default_and_writes_no_file()
    {
        using (var store = Open())
        {
            Assert.Equal(string.Empty, store.GetString("JoinIP"));
            Assert.Equal(string.Empty, store.GetString("PlayerName"));
            Assert.Equal(-1, store.GetInt("Quality", -1));
            Assert.Equal(-1, store.GetInt("Car", -1));
            Assert.Equal("given", store.GetString("Nothing", "given"));
            Assert.False(store.HasKey("PlayerName"));
            // With nothing set, the flush reports success although it creates no file.
            Assert.True(store.FlushAndWait());
        }

        Assert.Empty(folder.FileNames());
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_stored_empty_string_reads_back_empty_and_is_kept()
    {
        using (var first = Open())
        {
            first.SetString("PlayerName", string.Empty);
            first.FlushAndWait();
        }

        using var second = Open();
        // HasKey and the unused default tell a stored empty string from a missing key, which would
        // return "not this".
        Assert.True(second.HasKey("PlayerName"));
        Assert.Equal(string.Empty, second.GetString("PlayerName", "not this"));
    }

    [Fact]
    public void A_later_flush_supersedes_earlier_ones()
    {
        using (var store = Open())
        {
            // Flush is called 201 times without waiting. Whatever becomes of the writes in
            // between, the final FlushAndWait must leave the newest value, 200, on disk.
            for (var i = 0; i <= 200; i++)
            {
                store.SetInt("Counter", i);
                store.Flush();
            }

            Assert.True(store.FlushAndWait());
        }

        using var reopened = Open();
        Assert.Equal(200, reopened.GetInt("Counter"));
        Assert.Equal(["default.json"], folder.FileNames());
    }

    [Fact]
    public void A_leftover_temporary_file_does_not_lose_the_last_good_content()
    {
        using (var store = Open())
        {
            store.SetString("PlayerName", "Ada");
            store.FlushAndWait();
        }

        // A crash in the middle of a write leaves half a temporary file beside the real one.
        File.WriteAllText(folder.File("default.json.tmp"), "{\"PlayerName\": \"Gar");

        // Opening must read default.json and disregard the half-written file beside it. After the
        // next flush only default.json is left, so the leftover has gone too.
        using (var store = Open())
        {
            Assert.Equal("Ada", store.GetString("PlayerName"));
            store.SetInt("Car", 3);
            Assert.True(store.FlushAndWait());
        }

        using var reopened = Open();
        Assert.Equal("Ada", reopened.GetString("PlayerName"));
        Assert.Equal(3, reopened.GetInt("Car"));
        Assert.Equal(["default.json"], folder.FileNames());
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The last two rows are valid JSON, but their root is not an object, so they are treated like
    /// the broken ones.
    /// </summary>
    [Theory]
    [InlineData("{\"PlayerName\": \"Ad")]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just text\"")]
    public void A_corrupt_file_is_kept_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(folder.File("default.json"), content);

        using (var store = Open())
        {
            Assert.False(store.HasKey("PlayerName"));
            Assert.Empty(store.Keys);
            store.SetString("PlayerName", "Bea");
            Assert.True(store.FlushAndWait());
        }

        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("default.json", warning.Text);
        var aside = Assert.Single(folder.FileNames(), n => n.StartsWith("default.corrupt-", StringComparison.Ordinal));
        Assert.EndsWith(".json", aside);
        Assert.Contains(aside, warning.Text);
        Assert.Equal(content, File.ReadAllText(folder.File(aside)));

        using var reopened = Open();
        Assert.Equal("Bea", reopened.GetString("PlayerName"));
        // Still one entry: the reopened store read the newly written file without a second
        // warning.
        Assert.Single(log.Entries);
    }

    /// <summary>
    /// Each row pairs a label, shown if the store is not empty, with the exact bytes of a file.
    /// Bytes are used because several rows, such as the one with a lone 0xE9, are not valid UTF-8
    /// and could not be produced by encoding a string.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);
        // Splices raw bytes between encoded pieces of text, so that a bad byte can sit inside
        // otherwise proper JSON.
        static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
        byte[] bom = [0xEF, 0xBB, 0xBF];
        return new()
        {
            { "Latin-1 e-acute in a value", Join(Text("{\"PlayerName\": \"Ren"), [0xE9], Text("\"}")) },
            { "Latin-1 byte in a key", Join(Text("{\"Nam"), [0xE9], Text("\": 1}")) },
            { "overlong UTF-8 encoding", Join(Text("{\"PlayerName\": \""), [0xC0, 0xAF], Text("\"}")) },
            { "UTF-8 encoded surrogate", Join(Text("{\"PlayerName\": \""), [0xED, 0xA0, 0x80], Text("\"}")) },
            { "invalid bytes outside any string", Join(Text("{\"Car\": 1"), [0xFF, 0xFE], Text("}")) },
            { "lone high surrogate escape", Text("{\"PlayerName\": \"\\ud800\"}") },
            { "lone low surrogate escape", Text("{\"PlayerName\": \"a\\udc00b\"}") },
            { "lone surrogate escape in a key", Text("{\"\\ud83d\": 3}") },
            { "bad escape", Text("{\"PlayerName\": \"\\x41\"}") },
            { "truncated", Text("{\"PlayerName\": \"Ad") },
            { "truncated inside an escape", Text("{\"PlayerName\": \"\\ud8") },
            { "cut in a multi-byte character", Join(Text("{\"PlayerName\": \"Zo"), [0xC3]) },
            { "BOM and garbage", Join(bom, Text("garbage")) },
            { "BOM alone", bom },
            { "UTF-16 file", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("{\"Car\": 1}")).ToArray() },
            { "NUL bytes", new byte[16] },
            { "deep nesting", Text(new string('[', 100_000) + new string(']', 100_000)) },
            { "deep nesting inside the object", Text("{\"Car\": " + new string('[', 1000) + new string(']', 1000) + "}") },
            { "two objects", Text("{\"Car\": 1}{\"Car\": 2}") },
            { "trailing comma", Text("{\"Car\": 1,}") },
            { "comment", Text("// mine\n{\"Car\": 1}") },
            { "null root", Text("null") },
            { "number root", Text("1e99999") },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Any_bad_byte_sequence_is_kept_aside_with_a_warning_and_the_store_starts_empty(string what, byte[] content)
    {
        File.WriteAllBytes(folder.File("default.json"), content);

        using (var store = Open())
        {
            // The count is compared with a message, so a failure names the row that caused it.
            Assert.True(store.Keys.Count == 0, what);
            store.SetString("PlayerName", "Bea");
            Assert.True(store.FlushAndWait());
        }

        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        var aside = Assert.Single(folder.FileNames(), n => n.StartsWith("default.corrupt-", StringComparison.Ordinal));
        Assert.Contains(aside, warning.Text);
        // Compared as bytes, because the copy must be exact even where the content cannot be
        // decoded as text.
        Assert.Equal(content, File.ReadAllBytes(folder.File(aside)));

        // The next start reads what this one wrote, and warns no more.
        using var reopened = Open();
        Assert.Equal("Bea", reopened.GetString("PlayerName"));
        Assert.Single(log.Entries);
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_is_read_as_usual()
    {
        // The two escapes form one surrogate pair and so read as a single car, whereas a lone half
        // makes the whole file corrupt in BadFiles.
        var content = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"PlayerName\": \"Zoë \\ud83d\\ude97\", \"Car\": 2}")).ToArray();
        File.WriteAllBytes(folder.File("default.json"), content);

        using var store = Open();

        Assert.Equal("Zoë 🚗", store.GetString("PlayerName"));
        Assert.Equal(2, store.GetInt("Car"));
        Assert.Empty(log.Entries);
        Assert.Equal(["default.json"], folder.FileNames());
    }

    [Fact]
    public void Huge_numbers_are_ignored_with_a_warning_and_the_rest_kept()
    {
        // Three of the numbers do not fit an int: 1e99999, a row of 10,000 nines, and -2147483649,
        // which is one below int.MinValue. Each loses only its own entry, while broken JSON loses
        // the whole file.
        File.WriteAllText(folder.File("default.json"), "{\"Car\": 2, \"Big\": 1e99999, \"Long\": " + new string('9', 10_000) + ", \"Neg\": -2147483649}");

        using var store = Open();

        Assert.Equal(2, store.GetInt("Car"));
        Assert.Equal(["Car"], store.Keys);
        Assert.Contains("Big, Long, Neg", Assert.Single(log.Entries).Text);
    }

    [Fact]
    public void Corrupt_files_found_twice_in_one_second_are_both_kept()
    {
        File.WriteAllText(folder.File("default.json"), "first");
        // Opening alone sets the bad content aside; no value or flush is needed. The second open
        // normally follows within the same second, so a copy named by the second alone would
        // collide with the first.
        Open().Dispose();
        File.WriteAllText(folder.File("default.json"), "second");
        Open().Dispose();

        var contents = folder.FileNames()
            .Where(n => n.StartsWith("default.corrupt-", StringComparison.Ordinal))
            .Select(n => File.ReadAllText(folder.File(n)))
            .Order(StringComparer.Ordinal);
        Assert.Equal(["first", "second"], contents);
    }

    [Fact]
    public void Values_of_other_kinds_are_ignored_with_a_warning_and_the_rest_kept()
    {
        // Flag, Half, Huge and List are valid JSON but neither text nor an int; 99999999999 is
        // whole yet beyond the int range. They are dropped, and the other two stay.
        var content = "{\"Quality\": 1, \"Flag\": true, \"Half\": 1.5, \"Huge\": 99999999999, \"PlayerName\": \"Cy\", \"List\": [1]}";
        File.WriteAllText(folder.File("default.json"), content);

        using var store = Open();

        Assert.Equal(1, store.GetInt("Quality"));
        Assert.Equal("Cy", store.GetString("PlayerName"));
        Assert.Equal(-1, store.GetInt("Huge", -1));
        Assert.False(store.HasKey("Flag"));
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("Flag, Half, Huge, List", warning.Text);
        // Although part of the file was usable, its full content is kept in a copy, so the dropped
        // values can still be found there.
        var copy = Assert.Single(folder.FileNames(), n => n.StartsWith("default.corrupt-", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(folder.File(copy)));
    }

    [Fact]
    public void Two_profiles_do_not_mix()
    {
        // Both stores are open at once on the same folder and log. Only the profile name, which
        // becomes the file name, keeps them apart.
        using (var one = Open("one"))
        using (var two = Open("two"))
        {
            one.SetString("PlayerName", "One");
            two.SetString("PlayerName", "Two");
            two.SetInt("Car", 4);
            one.FlushAndWait();
            two.FlushAndWait();
        }

        using var oneAgain = Open("one");
        using var twoAgain = Open("two");
        Assert.Equal("One", oneAgain.GetString("PlayerName"));
        Assert.Equal(-1, oneAgain.GetInt("Car", -1));
        Assert.Equal("Two", twoAgain.GetString("PlayerName"));
        Assert.Equal(4, twoAgain.GetInt("Car", -1));
        Assert.Equal(["one.json", "two.json"], folder.FileNames());
    }

    /// <summary>
    /// Separators, dots, a space, a letter outside ASCII and a NUL are each refused, as is an empty
    /// name. The next test shows a digit, an underscore and a hyphen being accepted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("with space")]
    [InlineData("dot.json")]
    [InlineData("Zoë")]
    [InlineData("nul\0byte")]
    public void Bad_profile_names_are_refused_with_a_message(string name)
    {
        var refused = Assert.Throws<ArgumentException>(() => Open(name));

        Assert.Contains("profile name", refused.Message);
        // ArgumentException appends the parameter name to its message, so this checks both that
        // Validate supplies the text and that the parameter is called profile.
        Assert.Equal(refused.Message, ProfileName.Validate(name) + " (Parameter 'profile')");
        // Lists folders as well as files: the refusal must come before anything is created.
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Path));
    }

    [Fact]
    public void Profile_names_are_limited_to_64_characters()
    {
        // Validate returns null for a good name and a message otherwise. 64 characters is the
        // longest accepted length and 65 the first refused.
        Assert.Null(ProfileName.Validate(new string('a', 64)));
        Assert.Contains("at most 64", ProfileName.Validate(new string('a', 65)));
        Assert.Null(ProfileName.Validate("Player_2-left"));
        Assert.Null(ProfileName.Validate(ProfileName.Default));
    }

    [Fact]
    public void A_write_that_fails_is_logged_and_reported_not_taken_for_success()
    {
        // A regular file where the folder should be: creating the folder must fail.
        var blocker = folder.File("blocker");
        File.WriteAllText(blocker, "x");
        // Opening succeeds and logs nothing even though the folder cannot be created; the failure
        // appears only at the flush, and the value stays readable in memory.
        using var store = PreferenceStore.OpenProfile("default", log, Path.Combine(blocker, "Blastlap"));

        store.SetInt("Car", 1);

        Assert.False(store.FlushAndWait());
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("Preferences could not be saved", warning.Text);
        Assert.Equal(1, store.GetInt("Car"));
    }

    [Fact]
    public void The_in_memory_store_keeps_values_and_writes_nothing()
    {
        using var store = PreferenceStore.InMemory();
        store.SetString("PlayerName", "Dee");
        Assert.True(store.FlushAndWait());
        Assert.Equal("Dee", store.GetString("PlayerName"));
        // A null FilePath marks a store without a file, whose flush succeeds with nothing to
        // write.
        Assert.Null(store.FilePath);
    }

    [Fact]
    public void The_file_is_plain_json_with_a_value_per_key()
    {
        using (var store = Open())
        {
            store.SetInt("Quality", 3);
            store.SetString("PlayerName", "Eve");
            store.FlushAndWait();
        }

        var text = File.ReadAllText(folder.File("default.json"), Encoding.UTF8);
        // Parsed independently of the store, so a format that only the store could read back would
        // fail here.
        using var document = System.Text.Json.JsonDocument.Parse(text);
        Assert.Equal(3, document.RootElement.GetProperty("Quality").GetInt32());
        Assert.Equal("Eve", document.RootElement.GetProperty("PlayerName").GetString());
    }

    [Fact]
    public void The_default_folder_follows_XDG_CONFIG_HOME_on_Linux()
    {
        // On other systems the test returns early and counts as passed, not skipped.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The variable belongs to the whole process, so its value is restored in the finally block
        // even when an assertion fails. If it was unset, saved is null and setting null removes it
        // again.
        var saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/some/config");
            Assert.Equal("/some/config/Blastlap", PreferenceStore.DefaultFolder());

            // A relative path is not used; the folder falls back to .config under the user's home.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/ignored");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".config", "Blastlap"), PreferenceStore.DefaultFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved);
        }
    }

    /// <summary>
    /// Hands the test's own log and folder to the store, which keeps it away from the default
    /// folder. A bad profile name throws from this call.
    /// </summary>
    private PreferenceStore Open(string profile = "default") => PreferenceStore.OpenProfile(profile, log, folder.Path);
}
