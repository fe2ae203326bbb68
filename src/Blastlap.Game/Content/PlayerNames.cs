using System.Globalization;
using System.Text;

namespace Blastlap.Game.Content;

/// <summary>
/// The one rule for a player's name and identity, wherever one comes in (the network, the name field,
/// the command line, the preference file): at most <see cref="MaxLength"/> characters and no control
/// or invisible formatting characters, which could break a label or forge a log line.
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 24;

    /// <summary>True if the name already keeps the rule (absent and empty do).</summary>
    public static bool IsClean(string? name)
    {
        if (name is null)
        {
            return true;
        }

        if (name.Length > MaxLength)
        {
            return false;
        }

        for (var i = 0; i < name.Length; i++)
        {
            if (IsUnwanted(name, i))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The name with unwanted characters left out and cut to <see cref="MaxLength"/> (never in the middle of a
    /// surrogate pair). Absent stays absent and empty stays empty; a clean name comes back as the same string.
    /// </summary>
    public static string? Clean(string? name)
    {
        if (IsClean(name))
        {
            return name;
        }

        var kept = new StringBuilder(MaxLength);
        for (var i = 0; i < name!.Length && kept.Length < MaxLength; i++)
        {
            if (IsUnwanted(name, i))
            {
                continue;
            }

            if (char.IsHighSurrogate(name[i]))
            {
                if (kept.Length + 2 > MaxLength)
                {
                    break;
                }

                kept.Append(name[i]).Append(name[i + 1]);
                i++;
                continue;
            }

            kept.Append(name[i]);
        }

        return kept.ToString();
    }

    private static bool IsUnwanted(string name, int i)
    {
        var c = name[i];
        if (char.IsHighSurrogate(c))
        {
            return i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1]);
        }

        if (char.IsLowSurrogate(c))
        {
            return i == 0 || !char.IsHighSurrogate(name[i - 1]);
        }

        return char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
    }
}
