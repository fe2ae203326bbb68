using Blastlap.Platform.Engine;

namespace Blastlap.Game.Front;

/// <summary>Sets the global time scale when its scene starts, whatever the scene before left behind (a race left while paused).</summary>
public sealed class TimeScaleOnLoad : Component
{
    public float timeScale = 1f;

    protected override void OnCreated() => Time.TimeScale = timeScale;
}
