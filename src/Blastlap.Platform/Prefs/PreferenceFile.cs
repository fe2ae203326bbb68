using System.Collections.Concurrent;
using System.Text.Unicode;
using System.Text.Json;

namespace Blastlap.Platform.Prefs;

/// <summary>
/// One profile's JSON file: reading it at start, and a background writer that replaces it
/// through a temporary file in the same folder and a rename, one write at a time.
/// </summary>
internal sealed class PreferenceFile
{
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Guards pending, writing and writer, which must change together; failures is a concurrent
    /// queue and is used outside the lock.
    /// </summary>
    private readonly object gate = new();
    private readonly ConcurrentQueue<string> failures = new();
    /// <summary>
    /// Newest content not yet taken by the loop, or null. The array is held without a copy, so
    /// callers must not change it after Save.
    /// </summary>
    private byte[]? pending;
    private bool writing;
    private Task writer = Task.CompletedTask;

    public PreferenceFile(string path)
    {
        Path = path;
    }

    public string Path { get; }

    private string TemporaryPath => Path + ".tmp";

    public static PreferenceFileContent Load(string path)
    {
        var values = new List<KeyValuePair<string, object>>();
        var warnings = new List<string>();
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                // A missing file is the normal first start, so it gives no warning and stays
                // writable.
                return new PreferenceFileContent(values, warnings, Writable: true);
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SetAside(path, $"could not be read ({e.Message})", warnings);
        }

        var rejected = new List<string>();
        if (ReadValues(bytes, values, rejected) is { } problem)
        {
            return SetAside(path, problem, warnings);
        }

        if (rejected.Count > 0)
        {
            // Keep the good values, and a copy of the file so the rejected ones are not lost either.
            var copy = FreeAsideName(path);
            // A copy, not a move: the original stays in place until the next save replaces it
            // without the rejected entries. If copying fails, the warning just omits the note.
            var kept = TryCopy(path, copy) ? $"; the file as it was is kept as \"{System.IO.Path.GetFileName(copy)}\"" : string.Empty;
            warnings.Add($"Preferences file \"{path}\": ignored {rejected.Count} value(s) that are neither text nor a 32-bit integer ({string.Join(", ", rejected)}){kept}.");
        }

        return new PreferenceFileContent(values, warnings, Writable: true);
    }

    /// <summary>Fills <paramref name="values"/> from the file's bytes; the problem that makes the whole file unusable, or null.</summary>
    private static string? ReadValues(byte[] bytes, List<KeyValuePair<string, object>> values, List<string> rejected)
    {
        // Editors that save "UTF-8 with signature" put a byte order mark first; the content after it is still ours.
        var content = bytes.AsMemory();
        // The JSON parser does not accept a byte order mark, so it is sliced off first.
        if (content.Span.StartsWith(Utf8Bom))
        {
            content = content[Utf8Bom.Length..];
        }

        if (!Utf8.IsValid(content.Span))
        {
            return "is not valid UTF-8 text";
        }

        try
        {
            using var document = JsonDocument.Parse(content);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "does not hold a JSON object";
            }

            // A repeated key is added once per occurrence; the store assigns the pairs in file
            // order, so the last one wins.
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var value = property.Value;
                if (value.ValueKind == JsonValueKind.String)
                {
                    values.Add(new(property.Name, value.GetString()!));
                }
                else if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
                {
                    values.Add(new(property.Name, number));
                }
                else
                {
                    rejected.Add(property.Name);
                }
            }
        }
        catch (JsonException e)
        {
            return $"is not valid JSON ({e.Message})";
        }
        catch (InvalidOperationException e)
        {
            // A key or text that is not valid Unicode, such as a lone surrogate escape ("\ud800").
            return $"holds text that is not valid Unicode ({e.Message})";
        }

        return null;
    }

    public static byte[] Serialize(IReadOnlyDictionary<string, object> values)
    {
        var keys = new List<string>(values.Keys);
        // Ordinal order makes equal values give equal bytes, whatever order the keys were set in.
        keys.Sort(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            foreach (var key in keys)
            {
                switch (values[key])
                {
                    case int number:
                        json.WriteNumber(key, number);
                        break;
                    case string text:
                        json.WriteString(key, text);
                        break;
                }
            }

            json.WriteEndObject();
        }

        // Must follow the writer's disposal, which flushes the JSON into the buffer; earlier, the
        // newline could land ahead of it.
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Queues a write of <paramref name="content"/>; it replaces any write still waiting.</summary>
    public void Save(byte[] content)
    {
        lock (gate)
        {
            pending = content;
            // A running loop will find the new content itself, so only an idle one needs a task.
            // If A is being written when B and then C arrive, C replaces B and the file gets A,
            // then C.
            if (!writing)
            {
                writing = true;
                writer = Task.Run(WriteLoop);
            }
        }
    }

    public void WaitForWrites()
    {
        Task current;
        lock (gate)
        {
            current = writer;
        }

#pragma warning disable RS0030 // called as the store closes, so nothing written is lost on the way out
        // Waits outside the lock, because WriteLoop needs the gate to finish and would otherwise
        // deadlock. It also returns normally after a failed write, since the loop catches the
        // exception.
        current.Wait();
#pragma warning restore RS0030
    }

    /// <summary>The message of a failed write not yet reported, oldest first.</summary>
    public string? TakeFailure() => failures.TryDequeue(out var failure) ? failure : null;

    private static PreferenceFileContent SetAside(string path, string problem, List<string> warnings)
    {
        var aside = FreeAsideName(path);
        try
        {
            // Without an overwrite flag, the move throws if the target has appeared meanwhile,
            // which leads to the catch below.
            File.Move(path, aside);
            warnings.Add($"Preferences file \"{path}\" {problem}; it is kept as \"{System.IO.Path.GetFileName(aside)}\" and the preferences start empty.");
            return new PreferenceFileContent([], warnings, Writable: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing over a file we could not move would destroy it: keep this run's changes in memory.
            warnings.Add($"Preferences file \"{path}\" {problem} and could not be moved aside ({e.Message}); the preferences start empty and changes will not be saved.");
            // With Writable false the store creates no PreferenceFile, so its Flush returns before
            // saving.
            return new PreferenceFileContent([], warnings, Writable: false);
        }
    }

    private static string FreeAsideName(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(path)!;
        var stem = System.IO.Path.GetFileNameWithoutExtension(path);
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var candidate = System.IO.Path.Combine(folder, $"{stem}.corrupt-{stamp}.json");
        // Names taken within the same second get -2, then -3 and so on.
        for (var n = 2; File.Exists(candidate); n++)
        {
            candidate = System.IO.Path.Combine(folder, $"{stem}.corrupt-{stamp}-{n}.json");
        }

        return candidate;
    }

    private static bool TryCopy(string from, string to)
    {
        try
        {
            File.Copy(from, to);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void WriteLoop()
    {
        while (true)
        {
            byte[] next;
            lock (gate)
            {
                // Testing pending and clearing writing under one lock means a concurrent Save is
                // either picked up here or sees writing false and starts a new task.
                if (pending is null)
                {
                    writing = false;
                    return;
                }

                next = pending;
                pending = null;
            }

            try
            {
                // Runs outside the gate, so Save does not wait for the disk.
                WriteAtomically(next);
            }
            catch (Exception e)
            {
                // Any fault is reported, never lost with the task, so the next flush tries again.
                failures.Enqueue($"Preferences could not be saved to \"{Path}\" ({e.Message}).");
            }
        }
    }

    private void WriteAtomically(byte[] content)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var temporary = TemporaryPath;
        try
        {
            // Only the user may read it: it can hold a rejoin ticket, a secret of the race under way.
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, Path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
