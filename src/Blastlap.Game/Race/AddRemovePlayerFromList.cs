using Blastlap.Platform.Engine;

namespace Blastlap.Game.Race;

/// <summary>Keeps its car in the players list while the car is enabled.</summary>
public sealed class AddRemovePlayerFromList : Component
{
    protected override void OnEnabled() => Scripts.Get<Players>()?.addPlayerToList(SceneObject);

    protected override void OnDisabled()
    {
        var players = Scripts.Get<Players>();
        if (players is null)
        {
            Log.Warning("The Scripts object is missing: AddRemovePlayerFromList could not remove its player when disabled");
            return;
        }

        players.removePlayerFromList(SceneObject);
    }
}
