using System.Globalization;

namespace Blastlap.Game.Race;

/// <summary>Race times as players read them: minutes, seconds and a fraction (1:23.456), and places as ordinals (2nd).</summary>
public static class RaceClock
{
    /// <summary>Room for any time <see cref="Format(Span{char}, float, int)"/> writes, the longest minutes included.</summary>
    public const int MaxLength = 32;

    /// <summary><paramref name="seconds"/> as m:ss with <paramref name="decimals"/> digits of the second (0 to 3), cut, not rounded, so a clock never shows a time it has not reached.</summary>
    public static string Format(float seconds, int decimals = 3)
    {
        Span<char> text = stackalloc char[MaxLength];
        return new string(text[..Format(text, seconds, decimals)]);
    }

    /// <summary>
    /// Writes what <see cref="Format(float, int)"/> returns into <paramref name="destination"/> (at least
    /// <see cref="MaxLength"/> long), without making a string; returns the number of characters written.
    /// </summary>
    public static int Format(Span<char> destination, float seconds, int decimals = 3)
    {
        decimals = Math.Clamp(decimals, 0, 3);
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            seconds = 0f;
        }

        var scale = decimals switch { 0 => 1L, 1 => 10L, 2 => 100L, _ => 1000L };
        var units = (long)Math.Floor((double)seconds * scale);
        var minutes = units / (60L * scale);
        var rest = units - (minutes * 60L * scale);
        var whole = rest / scale;
        var fraction = rest % scale;
        var invariant = CultureInfo.InvariantCulture;
        int written;
        var fits = decimals switch
        {
            0 => destination.TryWrite(invariant, $"{minutes}:{whole:00}", out written),
            1 => destination.TryWrite(invariant, $"{minutes}:{whole:00}.{fraction:0}", out written),
            2 => destination.TryWrite(invariant, $"{minutes}:{whole:00}.{fraction:00}", out written),
            _ => destination.TryWrite(invariant, $"{minutes}:{whole:00}.{fraction:000}", out written),
        };
        return fits ? written : throw new ArgumentException("Too short for a race time.", nameof(destination));
    }

    /// <summary>1st, 2nd, 3rd, 4th, …, 11th, 12th, 13th, 21st.</summary>
    public static string Ordinal(int place) => place.ToString(CultureInfo.InvariantCulture) + OrdinalSuffix(place);

    /// <summary>What follows the number in an ordinal: "st", "nd", "rd" or "th".</summary>
    public static string OrdinalSuffix(int place) =>
        (place % 100) is 11 or 12 or 13 ? "th" : (place % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
}
