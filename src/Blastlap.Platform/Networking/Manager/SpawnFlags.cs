namespace Blastlap.Platform.Networking.Manager;

/// <summary>Bits of a spawn message's flags byte, as the receiving client should see the object.</summary>
internal static class SpawnFlags
{
    public const byte Authority = 1;
    public const byte LocalPlayer = 2;
    public const byte SurvivesSceneLoads = 4;
}
