namespace Blastlap.Game.Race;

/// <summary>A car's colour.</summary>
public enum PlayerColor
{
    Blue = 0,
    Red = 1,
    Yellow = 2,
    Green = 3,
}
