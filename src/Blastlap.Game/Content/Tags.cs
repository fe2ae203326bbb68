/*
 * Holds the tags as compile-time constants, so an assembly that uses one carries its own copy of
 * the value and must be rebuilt after a change; ChildNames groups its overlay and reconnect names
 * under three of these canvases.
 */
namespace Blastlap.Game.Content;

/// <summary>The tags that the game's code looks up.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Item = "Item";
    public const string Pickup = "Pickup";
    public const string LapCounter = "LapCounter";
    public const string TouchControls = "TouchControls";
    public const string PickupSpawnpoints = "PickupSpawnpoints";
    public const string OverlayCanvas = "OverlayCanvas";
    public const string InteractableOverlayCanvas = "InteractableOverlayCanvas";
    public const string CountdownCanvas = "CountdownCanvas";
    public const string MainCamera = "MainCamera";
    public const string ReconnectCanvas = "ReconnectCanvas";
    public const string Spectator = "Spectator";
}
