/*
 * Passes a float to the writer and reader, and compares two by their bits.
 */
namespace Blastlap.Platform.Networking.Wire;

internal sealed class FloatCodec : NetCodec<float>
{
    public override string Kind => "float";

    public override void Write(NetWriter w, float value) => w.WriteFloat(value);

    public override float Read(NetReader r) => r.ReadFloat();

    /// <summary>
    /// By bits, a NaN matches an identical NaN, while 0 and -0 differ.
    /// </summary>
    public override bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
