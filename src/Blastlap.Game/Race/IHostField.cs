namespace Blastlap.Game.Race;

/// <summary>The host's own cars, which line up behind the players' at the race start.</summary>
public interface IHostField
{
    /// <summary>On the host, once: spawns the cars that fit beside <paramref name="players"/> players; returns how many.</summary>
    int SpawnField(int players);
}
