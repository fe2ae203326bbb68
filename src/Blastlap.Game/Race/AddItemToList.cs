using Blastlap.Platform.Engine;

namespace Blastlap.Game.Race;

/// <summary>Keeps its item in the items list while the item is enabled.</summary>
public sealed class AddItemToList : Component
{
    // Items exist only in race scenes; without a Scripts object there is no list to keep.
    protected override void OnEnabled() => Scripts.Get<Items>()?.AddItemToList(SceneObject);

    protected override void OnDisabled() => Scripts.Get<Items>()?.RemoveItemFromList(SceneObject);
}
