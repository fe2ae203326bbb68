namespace Blastlap.Platform.Engine;

/// <summary>The per-step and per-frame callbacks a component type overrides; the world ticks a component only for those.</summary>
[Flags]
internal enum TickCallbacks
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    LateFrame = 4,
}
