using Blastlap.Platform.Engine;

namespace Blastlap.Game.Front;

/// <summary>Keeps the screen from dimming or locking for inactivity while the game runs.</summary>
public sealed class NeverSleep : Component
{
    protected override void OnCreated() => World.Settings.SleepTimeout = DefaultAppSettings.NeverSleep;
}
