namespace Blastlap.Platform.Networking.Transport;

/// <summary>Takes one whole frame's body (valid only during the call); false when the link closed and reading must stop.</summary>
internal delegate bool FrameSink(ReadOnlySpan<byte> body);
