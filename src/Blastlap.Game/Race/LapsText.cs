using System.Globalization;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Race;

/// <summary>Writes the lap text of the overlay: the first lap, and each next one as the car counts it.</summary>
public sealed class LapsText : Component
{
    public LevelData? levelData;

    protected override void OnFirstFrame()
    {
        var text = GetComponent<Text>();
        if (text is not null && levelData is not null)
        {
            Show(text, 1, levelData.laps);
        }
    }

    /// <summary>Writes "Lap n/N" into the text in place, as the clock is written: a lap makes no string.</summary>
    public static void Show(Text text, int lap, int laps)
    {
        Span<char> chars = stackalloc char[32];
        chars.TryWrite(CultureInfo.InvariantCulture, $"Lap {lap}/{laps}", out var written);
        text.SetChars(chars[..written]);
    }
}
