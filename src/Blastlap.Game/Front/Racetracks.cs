namespace Blastlap.Game.Front;

/// <summary>The racetracks by name; the racetrack dropdown itself works with option indices.</summary>
public enum Racetracks
{
    Testing = 0,
    Forest = 1,
}
