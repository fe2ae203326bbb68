/*
 * Turns network events into JSON lines and writes them to a file without making the caller wait
 * for the disk. Record formats a line, puts it in a queue and releases a semaphore; the thread
 * started by the constructor wakes, drains the queue and flushes. Dispose raises a flag that lets
 * this thread do a last drain and close the file itself, so only that thread touches the writer
 * once it runs.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>
/// One JSON line per network event of this peer, for diagnosing a LAN game. Lines are queued on the
/// main thread and written by a thread of their own; a manager without a trace does none of this.
/// </summary>
public sealed class NetTrace : IDisposable
{
    /// <summary>
    /// Guards the queue and nothing else; formatting has its own lock on the builder.
    /// </summary>
    private readonly object gate = new();
    private readonly Queue<string> lines = new();
    private readonly SemaphoreSlim signal = new(0);
    /// <summary>
    /// Starts with the trace, so "t" is real seconds since opening, next to the caller's game time.
    /// </summary>
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly StreamWriter writer;
    private readonly Thread thread;
    private readonly StringBuilder builder = new();
    /// <summary>
    /// Volatile because one thread sets it and the writing thread polls it.
    /// </summary>
    private volatile bool stopping;

    private NetTrace(StreamWriter writer)
    {
        this.writer = writer;
        thread = new Thread(WriteLoop) { IsBackground = true, Name = "net trace" };
        thread.Start();
    }

    public string? Path { get; private init; }

    /// <summary>Opens (and empties) the file; null with a reason when it cannot be written.</summary>
    public static NetTrace? Open(string path, out string? error)
    {
        try
        {
            // Sharing for reading lets another program follow the file while the game runs.
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            error = null;
            // The encoding leaves out the byte order mark, so the first line is plain JSON like
            // the rest.
            return new NetTrace(new StreamWriter(stream, new UTF8Encoding(false))) { Path = path };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Failures to open the file become a message for the caller; other exceptions pass
            // through.
            error = e.Message;
            return null;
        }
    }

    /// <summary>Queues one event line; <paramref name="hooks"/> lists the change hooks that ran, in order.</summary>
    public void Record(
        double gameTime,
        string dir,
        int peer,
        uint netId,
        string? componentClass,
        string kind,
        string? message = null,
        ulong? mask = null,
        int size = 0,
        IReadOnlyList<string>? hooks = null,
        string? detail = null)
    {
        // A scene event could give
        // {"t":1.5,"gameTime":0.25,"dir":"send","peer":0,"netId":0,"kind":"scene","msg":"Track","size":0}:
        // optional keys are left out when null.
        string line;
        lock (builder)
        {
            builder.Clear();
            // The invariant culture keeps the decimal separator a point; a comma would break the
            // JSON.
            builder.Append("{\"t\":").Append(clock.Elapsed.TotalSeconds.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture));
            builder.Append(",\"gameTime\":").Append(gameTime.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture));
            // Strings go through the serializer, which escapes quotes and line breaks, so an event
            // cannot spill onto a second line.
            builder.Append(",\"dir\":").Append(JsonSerializer.Serialize(dir));
            builder.Append(",\"peer\":").Append(peer);
            builder.Append(",\"netId\":").Append(netId);
            if (componentClass is not null)
            {
                builder.Append(",\"class\":").Append(JsonSerializer.Serialize(componentClass));
            }

            builder.Append(",\"kind\":").Append(JsonSerializer.Serialize(kind));
            if (message is not null)
            {
                builder.Append(",\"msg\":").Append(JsonSerializer.Serialize(message));
            }

            // Only null leaves the key out; a mask of 0 is written.
            if (mask is { } m)
            {
                builder.Append(",\"mask\":").Append(m);
            }

            builder.Append(",\"size\":").Append(size);
            if (hooks is not null)
            {
                builder.Append(",\"hooks\":[");
                for (var i = 0; i < hooks.Count; i++)
                {
                    if (i > 0)
                    {
                        builder.Append(',');
                    }

                    builder.Append(JsonSerializer.Serialize(hooks[i]));
                }

                builder.Append(']');
            }

            if (detail is not null)
            {
                builder.Append(",\"detail\":").Append(JsonSerializer.Serialize(detail));
            }

            builder.Append('}');
            line = builder.ToString();
        }

        lock (gate)
        {
            lines.Enqueue(line);
        }

        // Released after the line is queued, so the thread it wakes finds something to write.
        signal.Release();
    }

    /// <summary>Writes what is queued and closes the file.</summary>
    public void Dispose()
    {
        if (stopping)
        {
            return;
        }

        // Set before the release, so the thread woken by it sees the flag and finishes.
        stopping = true;
        signal.Release();
        // The wait is bounded, so a stuck disk holds up the caller for two seconds at most; being
        // a background thread, the writer does not keep the process alive.
        thread.Join(TimeSpan.FromSeconds(2));
    }

    private void WriteLoop()
    {
        try
        {
            while (true)
            {
                // Wakes on a release or after half a second. One pass may drain several lines, and
                // the releases left over then cause passes that find the queue empty.
                signal.Wait(500);
                while (true)
                {
                    string? line;
                    // Held for one dequeue only, so Record never waits for a disk write.
                    lock (gate)
                    {
                        lines.TryDequeue(out line);
                    }

                    if (line is null)
                    {
                        break;
                    }

                    writer.WriteLine(line);
                }

                writer.Flush();
                // Tested after the drain, so lines queued before Dispose are written before the
                // loop ends.
                if (stopping)
                {
                    break;
                }
            }
        }
        catch (IOException)
        {
        }
        finally
        {
            writer.Dispose();
        }
    }
}
