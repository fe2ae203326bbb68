namespace Blastlap.Platform.Prefs;

/// <summary>What reading a preference file gave: its values, warnings to log, and whether the store may write the file.</summary>
internal sealed record PreferenceFileContent(IReadOnlyList<KeyValuePair<string, object>> Values, IReadOnlyList<string> Warnings, bool Writable);
