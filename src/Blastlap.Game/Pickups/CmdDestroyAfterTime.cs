using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;

namespace Blastlap.Game.Pickups;

/// <summary>
/// The host removes this networked object from every peer after a while of game time, or after as
/// many real seconds, whichever comes first: a pause stops game time, and must not let a pile of
/// objects that nothing else ends grow while it lasts.
/// </summary>
public sealed class CmdDestroyAfterTime : Component
{
    public float time = 10f;

    private bool created;

    public IEnumerator<Wait> DestroyAfterTime(float seconds)
    {
        var gameEnd = Time.Time + seconds;
        var realEnd = Time.UnscaledTime + seconds;
        yield return Wait.Until(() => Time.Time >= gameEnd || Time.UnscaledTime >= realEnd);
        Scripts.Get<Players>()?.MyPlayer?.GetComponent<PlayerCommands>()?.CmdDestroy(SceneObject);
    }

    // Routines run only on live components, so the timer starts when the new component first goes live.
    protected override void OnEnabled()
    {
        if (created)
        {
            return;
        }

        created = true;
        if (NetworkManager.Find(World) is { IsHost: true })
        {
            StartRoutine(DestroyAfterTime(time));
        }
    }
}
