namespace Blastlap.Platform.Engine;

/// <summary>
/// A simulation that the world advances at every fixed step of game time, after the components'
/// own physics step and before the routines that wait for one (the physics layer is one).
/// </summary>
internal interface IFixedStep
{
    void Step(float seconds);
}
