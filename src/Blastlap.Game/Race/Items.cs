using Blastlap.Game.Content;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Race;

/// <summary>Registry of the item objects (pickups and bombs); unlike the players list it keeps duplicates.</summary>
public sealed class Items : Component
{
    private readonly List<SceneObject> itemsList = new();

    public List<SceneObject> ItemsList => itemsList;

    public void AddItemToList(SceneObject item)
    {
        if (!item.CompareTag(Tags.Item))
        {
            Log.Warning("Tried to add a non-item to the items list");
            return;
        }

        itemsList.Add(item);
    }

    public void RemoveItemFromList(SceneObject item) => itemsList.Remove(item);
}
