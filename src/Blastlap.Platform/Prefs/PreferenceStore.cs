using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Prefs;

/// <summary>
/// Integers and strings under text keys, kept for the next start of the game: one JSON file per
/// profile. Reads and writes touch memory only; <see cref="Flush"/> hands a snapshot to a
/// background writer, which replaces the file atomically so a crash never leaves half a file.
/// Use it from the thread that steps the world.
/// </summary>
public sealed class PreferenceStore : IPreferences
{
    private readonly MemoryPreferences values = new();
    private readonly PreferenceFile? file;
    private readonly Log? log;
    private bool dirty;

    private PreferenceStore(PreferenceFile? file, Log? log)
    {
        this.file = file;
        this.log = log;
    }

    /// <summary>The file this store is kept in; null for a store that lives in memory only.</summary>
    public string? FilePath => file?.Path;

    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>A store that is never written anywhere (a world given no store keeps a <see cref="MemoryPreferences"/>).</summary>
    public static PreferenceStore InMemory() => new(null, null);

    /// <summary>
    /// Opens the store of a profile, in <paramref name="folder"/> or else the user's config folder.
    /// A missing file gives an empty store; a file that cannot be read is logged, kept aside and
    /// the store starts empty. Throws <see cref="ArgumentException"/> for a bad profile name.
    /// </summary>
    public static PreferenceStore OpenProfile(string profile, Log log, string? folder = null)
    {
        if (ProfileName.Validate(profile) is { } problem)
        {
            throw new ArgumentException(problem, nameof(profile));
        }

        folder ??= DefaultFolder();
        var path = System.IO.Path.Combine(Path.GetFullPath(folder), profile + ".json");
        var loaded = PreferenceFile.Load(path);
        foreach (var warning in loaded.Warnings)
        {
            log.Warning(warning);
        }

        var store = new PreferenceStore(loaded.Writable ? new PreferenceFile(path) : null, log);
        foreach (var (key, value) in loaded.Values)
        {
            if (value is int number)
            {
                store.values.SetInt(key, number);
            }
            else
            {
                store.values.SetString(key, (string)value);
            }
        }

        return store;
    }

    /// <summary>
    /// The user's config folder for the game: $XDG_CONFIG_HOME/Blastlap or ~/.config/Blastlap on
    /// Linux, the platform's application-data folder elsewhere.
    /// </summary>
    public static string DefaultFolder()
    {
        string root;
        if (OperatingSystem.IsLinux())
        {
            // Relative values are to be ignored, so a working directory never decides where we write.
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            root = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        else
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }

        return System.IO.Path.Combine(root, "Blastlap");
    }

    public bool HasKey(string key) => values.HasKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.GetInt(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => values.GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
        values.SetInt(key, value);
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        values.SetString(key, value);
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            dirty = true;
        }
    }

    /// <summary>
    /// Saves the values as they are now, without waiting for the disk: the file is written on a
    /// background task, in order, and a later flush supersedes one not yet written.
    /// </summary>
    public void Flush()
    {
        ReportWriteFailures();
        if (file is null || !dirty)
        {
            return;
        }

        dirty = false;
        file.Save(PreferenceFile.Serialize(values.Values));
    }

    /// <summary>Flushes and waits until the file is written; false if a write failed (the failure is logged).</summary>
    public bool FlushAndWait()
    {
        Flush();
        file?.WaitForWrites();
        return ReportWriteFailures();
    }

    /// <summary>Writes what is left; the app calls it on shutdown.</summary>
    public void Dispose() => FlushAndWait();

    private bool ReportWriteFailures()
    {
        var ok = true;
        while (file is not null && file.TakeFailure() is { } failure)
        {
            ok = false;
            dirty = true;
            log?.Warning(failure);
        }

        return ok;
    }
}
