using System.Text;
using System.Text.Json;

namespace Blastlap.Bench.Report;

/// <summary>One JSON object on one line, for the scripts that read a benchmark's figures.</summary>
internal static class JsonLine
{
    public static string Of(Action<Utf8JsonWriter> writeMembers)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            writeMembers(w);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>A figure to <paramref name="digits"/> places, halves away from zero.</summary>
    public static double Round(double value, int digits) => Math.Round(value, digits, MidpointRounding.AwayFromZero);
}
