namespace Blastlap.Platform.Prefs;

/// <summary>Profile names become file names, so only a small safe alphabet is allowed.</summary>
public static class ProfileName
{
    public const int MaxLength = 64;

    public const string Default = "default";

    /// <summary>Null when the name is fine, else a message saying what is wrong with it.</summary>
    public static string? Validate(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "The profile name is empty; use letters, digits, '-' or '_'.";
        }

        if (name.Length > MaxLength)
        {
            return $"The profile name is {name.Length} characters long; at most {MaxLength} are allowed.";
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
            {
                return $"The profile name \"{name}\" contains '{c}'; use only letters a-z and A-Z, digits, '-' or '_'.";
            }
        }

        return null;
    }
}
