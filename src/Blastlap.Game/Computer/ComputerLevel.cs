namespace Blastlap.Game.Computer;

/// <summary>How well the host's computer cars drive.</summary>
public enum ComputerLevel
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}
