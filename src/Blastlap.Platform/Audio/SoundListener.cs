using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Audio;

/// <summary>Where the world is heard from: its object's position, with its right hand to the right. Without one, the main camera listens.</summary>
public sealed class SoundListener : Component
{
    protected override void OnEnabled() => SoundRegistry.Of(World).AddListener(this);

    protected override void OnDisabled() => SoundRegistry.Of(World).RemoveListener(this);
}
