/*
 * Sets the label once, such as "Lap 1/3" when laps is 3; PlayerInfo.OnLapsChange rewrites the
 * overlay's lap text as laps change.
 */
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Race;

/// <summary>Writes the first lap text of the overlay.</summary>
public sealed class LapsText : Component
{
    public LevelData? levelData;

    protected override void OnFirstFrame()
    {
        var text = GetComponent<Text>();
        if (text is not null && levelData is not null)
        {
            text.Value = "Lap 1/" + levelData.laps;
        }
    }
}
