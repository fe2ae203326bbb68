/*
 * Folds the class name, a dot and the message name into one running hash, so the id follows their
 * exact spelling.
 */
namespace Blastlap.Platform.Networking.Wire;

/// <summary>Message identities: FNV-1a (32-bit) of "Class.Message" in UTF-8, the same on every peer.</summary>
public static class MessageId
{
    public static uint Of(string className, string messageName)
    {
        var hash = 2166136261u;
        hash = Mix(hash, className);
        hash = (hash ^ '.') * 16777619u;
        return Mix(hash, messageName);
    }

    private static uint Mix(uint hash, string text)
    {
        // Four bytes fit the longest UTF-8 rune; after a shorter one, only the first n are hashed.
        Span<byte> one = stackalloc byte[4];
        foreach (var rune in text.EnumerateRunes())
        {
            var n = rune.EncodeToUtf8(one);
            for (var i = 0; i < n; i++)
            {
                hash = (hash ^ one[i]) * 16777619u;
            }
        }

        return hash;
    }
}
