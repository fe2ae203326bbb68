namespace Blastlap.Game.Race;

/// <summary>A car's drive as the race needs it: held until the start releases it, stopped at the finish.</summary>
public interface ICarMotion
{
    /// <summary>Released by the race start; until then the car stands at its place.</summary>
    bool Moveable { get; set; }

    /// <summary>Whether the car drives on; a finished car stops.</summary>
    bool MovingForward { get; set; }
}
