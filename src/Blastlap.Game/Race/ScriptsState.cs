using Blastlap.Platform.Engine;

namespace Blastlap.Game.Race;

/// <summary>The world's last published Scripts object; a dead reference counts as absent.</summary>
internal sealed class ScriptsState
{
    public SceneObject? scriptsObject;
}
