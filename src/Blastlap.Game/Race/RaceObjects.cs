using Blastlap.Platform.Engine;

namespace Blastlap.Game.Race;

/// <summary>
/// Finds the named objects the race needs. A missing one is logged as an error once per world (not on
/// every look-up), so a renamed or lost object shows in the log instead of quietly switching a feature off.
/// </summary>
public sealed class RaceObjects
{
    private readonly HashSet<string> reported = [];

    /// <summary>The object at <paramref name="path"/> under the object tagged <paramref name="tag"/>; null (logged once) when there is none.</summary>
    public static SceneObject? Find(World world, string tag, string path) =>
        Find(world, world.FindWithTag(tag)?.Transform, path, tag);

    /// <summary>The object at <paramref name="path"/> under <paramref name="root"/>; null (logged once) when there is none.</summary>
    public static SceneObject? Find(World world, Transform? root, string path, string rootName)
    {
        var found = root?.Find(path)?.SceneObject;
        if (found is null && world.State<RaceObjects>().reported.Add(rootName + "/" + path))
        {
            world.Log.Error($"No \"{path}\" under {rootName}: what it shows stays off.");
        }

        return found;
    }
}
