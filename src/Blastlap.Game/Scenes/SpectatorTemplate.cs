using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Scenes;

/// <summary>What a player who joins during a race gets in it: no car, only its name for the others' lists.</summary>
public static class SpectatorTemplate
{
    public static readonly Template Spectator = new("Spectator", root =>
    {
        root.Tag = Tags.Spectator;
        root.AddComponent<Spectator>();
    });
}
