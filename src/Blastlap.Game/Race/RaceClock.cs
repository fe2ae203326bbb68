using System.Globalization;

namespace Blastlap.Game.Race;

/// <summary>Race times as players read them: minutes, seconds and a fraction (1:23.456), and places as ordinals (2nd).</summary>
public static class RaceClock
{
    /// <summary><paramref name="seconds"/> as m:ss with <paramref name="decimals"/> digits of the second (0 to 3), cut, not rounded, so a clock never shows a time it has not reached.</summary>
    public static string Format(float seconds, int decimals = 3)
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
        var text = minutes.ToString(CultureInfo.InvariantCulture) + ":" + whole.ToString("00", CultureInfo.InvariantCulture);
        return decimals == 0 ? text : text + "." + fraction.ToString(new string('0', decimals), CultureInfo.InvariantCulture);
    }

    /// <summary>1st, 2nd, 3rd, 4th, …, 11th, 12th, 13th, 21st.</summary>
    public static string Ordinal(int place)
    {
        var suffix = (place % 100) is 11 or 12 or 13 ? "th" : (place % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return place.ToString(CultureInfo.InvariantCulture) + suffix;
    }
}
