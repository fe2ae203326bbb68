using System.Globalization;
using System.Text;

namespace Blastlap.Game.Automation;

/// <summary>Writes the winners board, lap times and recoveries as JSON, atomically (temporary file, then rename).</summary>
public static class ResultsFile
{
    /// <param name="winners">Each winner with the laps this peer saw their car complete (null where it has no such car).</param>
    /// <param name="recoveries">How often this peer's car was put back on the track after it got stuck.</param>
    public static string Format(IReadOnlyList<(string Name, float Time, int? Laps)> winners, IReadOnlyList<float> lapTimes, int recoveries)
    {
        var json = new StringBuilder();
        json.Append("{\"winners\": [");
        for (var i = 0; i < winners.Count; i++)
        {
            if (i > 0)
            {
                json.Append(", ");
            }

            json.Append("{\"name\": ")
                .Append(System.Text.Json.JsonSerializer.Serialize(winners[i].Name))
                .Append(", \"time\": ")
                .Append(Number(winners[i].Time))
                .Append(", \"laps\": ")
                .Append(winners[i].Laps is { } laps ? laps.ToString(CultureInfo.InvariantCulture) : "null")
                .Append('}');
        }

        json.Append("], \"lapTimes\": [");
        for (var i = 0; i < lapTimes.Count; i++)
        {
            if (i > 0)
            {
                json.Append(", ");
            }

            json.Append(Number(lapTimes[i]));
        }

        json.Append("], \"recoveries\": ").Append(recoveries.ToString(CultureInfo.InvariantCulture)).Append("}\n");
        return json.ToString();
    }

    /// <summary>Boards already formatted, as one JSON array; a race without a board of this peer's (it never finished) is left out.</summary>
    public static string List(IReadOnlyList<string> boards)
    {
        var json = new StringBuilder("[");
        var first = true;
        foreach (var board in boards)
        {
            if (board.Length == 0)
            {
                continue;
            }

            json.Append(first ? "\n" : ",\n").Append(board);
            first = false;
        }

        json.Append("\n]\n");
        return json.ToString();
    }

    public static void WriteAtomically(string path, string content)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(folder);
        // Sharing the target's folder keeps the move a rename within one volume. The process id
        // separates processes, but two writes to one path from the same process share this name
        // and must not overlap.
        var temporary = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
        File.WriteAllText(temporary, content);
        File.Move(temporary, full, overwrite: true);
    }

    /// <summary>
    /// JSON has no NaN or infinity, so those become null. The invariant culture keeps the decimal
    /// point: 83.5 never becomes "83,5".
    /// </summary>
    private static string Number(float value) =>
        float.IsFinite(value) ? value.ToString("G7", CultureInfo.InvariantCulture) : "null";
}
