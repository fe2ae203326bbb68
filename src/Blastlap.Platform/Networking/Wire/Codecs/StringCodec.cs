/*
 * Sends a string, null included, through the writer and reader; comparison is ordinal, so case
 * counts and null matches only null.
 */
namespace Blastlap.Platform.Networking.Wire;

internal sealed class StringCodec : NetCodec<string?>
{
    public override string Kind => "string";

    public override void Write(NetWriter w, string? value) => w.WriteString(value);

    public override string? Read(NetReader r) => r.ReadString();

    public override bool Same(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);
}
