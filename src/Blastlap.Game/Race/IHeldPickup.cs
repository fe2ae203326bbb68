namespace Blastlap.Game.Race;

/// <summary>The pickup a car holds, as its record and its sounds need it.</summary>
public interface IHeldPickup
{
    /// <summary>Whether the car holds a pickup now.</summary>
    bool Holding { get; }

    /// <summary>On the car's owner: asks to let go of what it holds (a finished car keeps nothing).</summary>
    void LetGo();
}
