using Blastlap.Platform.Engine;

namespace Blastlap.Game.Race;

/// <summary>Publishes the race scene's Scripts object, through which race code finds its shared components.</summary>
public sealed class Scripts : Component
{
    /// <summary>The Scripts object of the race scene created last in the current world; may be dead (test with Exists()).</summary>
    public static SceneObject? ScriptsObject => World.Current.State<ScriptsState>().scriptsObject;

    /// <summary>A component of the live Scripts object, or null when there is none.</summary>
    public static T? Get<T>() where T : class
    {
        var scripts = ScriptsObject;
        return scripts.Exists() ? scripts.GetComponent<T>() : null;
    }

    protected override void OnCreated() => World.State<ScriptsState>().scriptsObject = SceneObject;
}
