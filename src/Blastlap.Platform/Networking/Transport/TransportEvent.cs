namespace Blastlap.Platform.Networking.Transport;

/// <summary>What a transport thread hands to the main thread. Data buffers are pooled: give them back once handled.</summary>
internal readonly record struct TransportEvent(TransportEventKind Kind, NetLink? Link, byte[]? Buffer, int Length, string? Text, bool IsWarning = false);
