namespace Blastlap.Game.Car;

/// <summary>What steers a car that no touch screen drives: a turn from −1 (left) to 1 (right) and a push from 0 to 1.</summary>
public interface ICarInput
{
    float Axis { get; }

    float Throttle { get; }
}
