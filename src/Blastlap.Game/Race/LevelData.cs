using Blastlap.Platform.Engine;

namespace Blastlap.Game.Race;

/// <summary>The racetrack's lap count.</summary>
public sealed class LevelData : Component
{
    public int laps;

    public int Laps => laps;
}
