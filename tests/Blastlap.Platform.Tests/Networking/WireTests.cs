/*
 * Pins down the byte format that networked state and messages travel in, and how its reader
 * behaves on bad input. Values pass from a NetWriter to a NetReader, either directly or through
 * the NetCodecs, and the tests compare exact bytes, sizes or the values read back. Later tests do
 * the same one level up, with whole components that write a full state or a delta of their changed
 * variables and lists. The reader reports trouble through Failed and Error instead of throwing, so
 * the tests look there after reading.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Tests.Networking;

public sealed class WireTests
{
    /// <summary>
    /// The first item names the codec that Write, Read and Same pick, and the boxed value must have
    /// exactly the type that codec's cast expects, hence 0u and 0UL. The values sit at edges: 127
    /// and 128 are the last one-byte and the first two-byte packed integer, and NaN and negative
    /// zero show whether floats survive unchanged.
    /// </summary>
    public static TheoryData<string, object?> Values() => new()
    {
        { "int", 0 }, { "int", 1 }, { "int", -1 }, { "int", int.MaxValue }, { "int", int.MinValue },
        { "uint", 0u }, { "uint", 127u }, { "uint", 128u }, { "uint", uint.MaxValue },
        { "ulong", 0UL }, { "ulong", 33UL }, { "ulong", ulong.MaxValue },
        { "bool", true }, { "bool", false },
        { "float", 61.25f }, { "float", -0f }, { "float", float.NaN },
        { "string", null }, { "string", "" }, { "string", "Ann" }, { "string", "Zoë 🚗" },
        { "position", new Vector3(1.5f, -2f, 3e9f) },
        { "rotation", new Quaternion(0f, 0f, 0f, 0f) }, { "rotation", new Quaternion(0.1f, 0.2f, 0.3f, 0.9f) },
        { "rotation", new Quaternion(0f, 0.38268343f, 0f, 0.9238795f) }, { "rotation", new Quaternion(-0f, -0.5f, -0f, 0.8660254f) },
        { "rotation", new Quaternion(float.NaN, -0f, float.PositiveInfinity, 0f) }, { "rotation", new Quaternion(-0f, -0f, -0f, -0f) },
    };

    /// <summary>
    /// The size is one header byte plus four for each component that is not zero: four components
    /// give 17, two give 9, one gives 5 and none gives 1. The third row shows that a negative zero
    /// costs no extra bytes either, as the header has a bit for it.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.2f, 0.3f, 0.9f, 17)]
    [InlineData(0f, 0.38268343f, 0f, 0.9238795f, 9)]
    [InlineData(-0f, -0.5f, 0f, 0.8660254f, 9)]
    [InlineData(0f, 0f, 0f, 1f, 5)]
    [InlineData(0f, 0f, 0f, 0f, 1)]
    public void A_rotation_spends_bytes_only_on_its_components_that_are_not_zero(float x, float y, float z, float w, int bytes)
    {
        var writer = new NetWriter();
        writer.WriteQuaternion(new Quaternion(x, y, z, w));
        Assert.Equal(bytes, writer.Length);
    }

    [Fact]
    public void A_rotation_whose_header_calls_a_component_both_written_and_zero_is_refused()
    {
        // Bit 0: x is written; bit 4: x is a negative zero.
        var r = new NetReader([0x11, 0, 0, 0x80, 0x3F]);
        // The four bytes after the header are a complete 1.0 in little-endian order, so the reader
        // has no missing data to complain about and the contradictory header is what fails.
        r.ReadQuaternion();
        Assert.True(r.Failed);
        Assert.Equal("a rotation component is both written and zero", r.Error);
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_payload_kind_reads_back_what_was_written_and_nothing_more(string kind, object? value)
    {
        var w = new NetWriter(4);
        Write(w, kind, value);
        var r = new NetReader(w.Written);
        var back = Read(r, kind);

        Assert.False(r.Failed);
        Assert.True(r.IsAtEnd);
        Assert.True(Same(kind, value, back), $"{kind}: wrote {value}, read {back}");

        // Every cut-short copy fails cleanly instead of reading past its end.
        for (var cut = 0; cut < w.Length; cut++)
        {
            var shorter = new NetReader(w.Written[..cut]);
            Read(shorter, kind);
            Assert.True(shorter.Failed, $"{kind} cut to {cut} of {w.Length} bytes was read as whole");
            Assert.True(shorter.Position <= cut);
        }
    }

    [Fact]
    public void Absent_and_empty_strings_are_different_on_the_wire()
    {
        var w = new NetWriter();
        w.WriteString(null);
        w.WriteString("");
        // A leading 0 stands for an absent string and 1 for an empty one, so null and "" stay
        // distinct after a round trip.
        Assert.Equal([0, 1], w.Written.ToArray());
        Assert.False(NetCodecs.String.Same(null, ""));
        Assert.True(NetCodecs.String.Same(null, null));
    }

    [Fact]
    public void Packed_integers_are_short_for_small_values_and_zig_zag_keeps_small_negatives_short()
    {
        static int Size(Action<NetWriter> write)
        {
            var w = new NetWriter();
            write(w);
            return w.Length;
        }

        // A packed byte carries seven bits of the value, so 127 fits in one and 128 needs two. 32
        // bits need five bytes, and 64 bits need ten because nine carry just 63. Zig-zag maps -1
        // to 1, which is why it takes a single byte.
        Assert.Equal(1, Size(w => w.WritePackedUInt(127)));
        Assert.Equal(2, Size(w => w.WritePackedUInt(128)));
        Assert.Equal(5, Size(w => w.WritePackedUInt(uint.MaxValue)));
        Assert.Equal(1, Size(w => w.WritePackedInt(-1)));
        Assert.Equal(1, Size(w => w.WritePackedULong(33)));
        Assert.Equal(10, Size(w => w.WritePackedULong(ulong.MaxValue)));
    }

    /// <summary>
    /// In the first row the fifth byte adds its bits from bit 28 up, and 0x1F has five of them, so
    /// the value reaches bit 32. In the second, the fifth byte still announces another, one more
    /// than a 32-bit value can need. In the third, the prefix promises more text than the single
    /// byte that follows.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F }, "a packed 32-bit integer is too large")]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 }, "a packed integer runs too long")]
    [InlineData(new byte[] { 0x05, (byte)'a' }, "a string runs past the end of the message")]
    [InlineData(new byte[] { 0x02 }, "a boolean holds 2")]
    public void Malformed_input_fails_with_a_reason(byte[] bytes, string reason)
    {
        var r = new NetReader(bytes);
        // The words of the expected reason choose which read to try, so a new row needs "boolean"
        // or "string" in its reason unless it is about a packed integer.
        if (reason.Contains("boolean", StringComparison.Ordinal))
        {
            r.ReadBool();
        }
        else if (reason.Contains("string", StringComparison.Ordinal))
        {
            Assert.Null(r.ReadString());
        }
        else
        {
            Assert.Equal(0u, r.ReadPackedUInt());
        }

        Assert.True(r.Failed);
        Assert.Equal(reason, r.Error);
        // A failure sticks: later reads give zero whatever bytes are left, so a caller can read a
        // whole message and check Failed once at the end.
        Assert.Equal(0, r.ReadPackedInt());
    }

    [Fact]
    public void Random_bytes_never_throw_and_never_read_past_the_end()
    {
        // The fixed seed gives the same sequence of bytes on each run, so a failing round can be
        // repeated.
        var random = new Random(1234);
        // One list serves all rounds, so whole reads and change reads also meet whatever contents
        // earlier random input left in it.
        var list = new ReplicatedList<string?>(NetCodecs.String);
        for (var round = 0; round < 3000; round++)
        {
            var bytes = new byte[random.Next(0, 24)];
            random.NextBytes(bytes);
            var r = new NetReader(bytes);
            // Each of the six cases gets 500 rounds. The second read in a case often runs on a
            // reader that has already failed, which must be harmless too.
            switch (round % 6)
            {
                case 0: r.ReadString(); r.ReadPackedULong(); break;
                case 1: r.ReadVector3(); r.ReadBool(); break;
                case 2: list.ReadWhole(r); break;
                case 3: list.ReadChanges(r); break;
                case 4: r.ReadQuaternion(); r.ReadPackedInt(); break;
                default: r.ReadObjectRef(); r.ReadFloat(); break;
            }

            // Failed is not checked, because random bytes can happen to form a valid value; the
            // position is what has to stay within the buffer.
            Assert.InRange(r.Position, 0, bytes.Length);
        }
    }

    [Fact]
    public void Object_references_carry_the_network_id_and_unknown_ids_read_as_no_object()
    {
        var world = new World(new ManualClock()) { RethrowExceptions = true };
        var networked = new SceneObject(world, "car");
        networked.AddComponent<NetworkObject>().NetId = 7;
        var plain = new SceneObject(world, "tree");
        var w = new NetWriter();
        NetCodecs.ObjectRef.Write(w, networked);
        NetCodecs.ObjectRef.Write(w, plain);
        NetCodecs.ObjectRef.Write(w, null);
        // An object without a NetworkObject is written as 0, just like null, so the receiver
        // cannot tell the two apart.
        Assert.Equal([7, 0, 0], w.Written.ToArray());

        var r = new NetReader(new byte[] { 7, 9, 0 }) { ObjectLookup = id => id == 7 ? networked : null };
        Assert.Same(networked, NetCodecs.ObjectRef.Read(r));
        Assert.Null(NetCodecs.ObjectRef.Read(r));
        Assert.Null(NetCodecs.ObjectRef.Read(r));
        // Id 9 is well formed but unknown to the lookup. It reads as null without failing the
        // reader, so the rest of a message stays readable.
        Assert.False(r.Failed);
    }

    [Fact]
    public void Message_identities_are_fnv1a_of_class_dot_message_and_collisions_are_refused()
    {
        // FNV-1a 32 of "a" is 0xE40C292C; the identity hashes "Class.Message" the same way.
        Assert.Equal(0xE40C292Cu, Fnv("a"));
        Assert.Equal(Fnv("TestPlayerInfo.CmdAddLaps"), MessageId.Of("TestPlayerInfo", "CmdAddLaps"));
        Assert.Equal(MessageId.Of("TestPlayerInfo", "CmdAddLaps"), TestPlayerInfo.Message("CmdAddLaps").Id);

        var first = new NetMessage<TestPlayerInfo>("CmdTwin", isCommand: true, static (_, _) => true);
        // The instance is discarded, yet the second class below still collides with it: the
        // identities are remembered outside the instance. A class name used here should therefore
        // not be used again by another test.
        _ = new NetClass<TestPlayerInfo>("CollisionProbe", messages: [first]);
        var twin = new NetMessage<TestPlayerInfo>("CmdTwin", isCommand: true, static (_, _) => true);
        var error = Assert.Throws<InvalidOperationException>(() => new NetClass<TestPlayerInfo>("CollisionProbe", messages: [twin]));
        Assert.Contains("collision", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Full_state_and_delta_have_the_layout_of_the_class_table()
    {
        var world = new World(new ManualClock()) { RethrowExceptions = true };
        var info = new SceneObject(world, "car").AddComponent<TestPlayerInfo>();
        var w = new NetWriter();
        info.WriteFull(w);
        // laps 0, uID absent, name absent, car -1 (zig-zag 1), colour 0, finished false.
        Assert.Equal([0, 0, 0, 1, 0, 0], w.Written.ToArray());

        info.NetworkSetLaps(2);
        info.NetworkSetFinished(true);
        // Laps is bit 0 and finished is bit 5, so the mask is 1 + 32 = 33.
        Assert.Equal(33UL, info.ChangeMask);
        w.Reset();
        info.WriteDelta(w);
        // No list mask (the class has no lists), change mask 33, laps 2 (zig-zag 4), finished.
        Assert.Equal([33, 4, 1], w.Written.ToArray());

        var board = new SceneObject(world, "scripts").AddComponent<TestFinishedList>();
        board.Add("Ann", 1f);
        w.Reset();
        board.WriteDelta(w);
        var r = new NetReader(w.Written);
        // Adding one entry changes both of the board's lists, names and times, which are bits 0
        // and 1, so the list mask at the front is 3.
        Assert.Equal(3UL, r.ReadPackedULong());
    }

    [Fact]
    public void A_full_state_and_a_delta_read_back_on_another_copy_with_hooks_in_bit_order()
    {
        var world = new World(new ManualClock()) { RethrowExceptions = true };
        var server = new SceneObject(world, "a").AddComponent<TestPlayerInfo>();
        var copy = new SceneObject(world, "b").AddComponent<TestPlayerInfo>();
        server.NetworkSetLaps(-3);
        server.NetworkSetUID("");
        server.NetworkSetPlayerName("Zoë");
        server.NetworkSetFinished(true);
        var w = new NetWriter();
        server.WriteFull(w);
        var hooks = new List<string>();
        Assert.True(copy.ReadFull(new NetReader(w.Written), hooks));
        // Car and colour still have their starting values, yet their hooks are listed: a full
        // state names the hook of a variable even when its value is unchanged. Finished
        // contributes no hook name.
        Assert.Equal(["OnLapsChange", "OnUIDChange", "OnPlayerNameChange", "OnPlayerCarChange", "OnPlayerColorChange"], hooks);
        Assert.Equal((-3, "", "Zoë", -1, 0, true), (copy.laps, copy.uID, copy.playerName, copy.playerCar, copy.playerColor, copy.finished));

        // Without this the delta would still carry laps, uID and finished from the first round,
        // and the mask below would be 55 instead of 20.
        server.ClearChanges();
        server.NetworkSetPlayerName(null);
        server.NetworkSetPlayerColor(2);
        w.Reset();
        server.WriteDelta(w);
        hooks.Clear();
        copy.Calls.Clear();
        Assert.True(copy.ReadDelta(new NetReader(w.Written), hooks, out var mask));
        Assert.Equal(4UL | 16UL, mask);
        Assert.Equal(["OnPlayerNameChange absent", "OnPlayerColorChange 2"], copy.Calls);

        var board = new SceneObject(world, "c").AddComponent<TestFinishedList>();
        var boardCopy = new SceneObject(world, "d").AddComponent<TestFinishedList>();
        board.Add("Ann", 3.5f);
        w.Reset();
        board.WriteFull(w);
        Assert.True(boardCopy.ReadFull(new NetReader(w.Written), null));
        // The full state has already given the copy its first entry; clearing leaves just the
        // second Add for the delta, so the copy ends with two entries.
        board.ClearChanges();
        board.Add(null, 4f);
        w.Reset();
        board.WriteDelta(w);
        Assert.True(boardCopy.ReadDelta(new NetReader(w.Written), null, out _));
        Assert.Equal(new string?[] { "Ann", null }, boardCopy.names.ToList());
        Assert.Equal([3.5f, 4f], boardCopy.times.ToList());
    }

    /// <summary>
    /// The bytes 0x80 0x01 unpack to 128, which is bit 7, while six variables use bits 0 to 5. In
    /// the other row 4 is bit 2, while two lists use bits 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(false, new byte[] { 0x80, 0x01 })] // a variable past the class's six
    [InlineData(true, new byte[] { 4, 0 })] // a list past the board's two
    public void A_delta_that_names_what_the_class_lacks_fails(bool board, byte[] bytes)
    {
        var world = new World(new ManualClock()) { RethrowExceptions = true };
        var owner = new SceneObject(world, "a");
        NetworkedComponent component = board ? owner.AddComponent<TestFinishedList>() : owner.AddComponent<TestPlayerInfo>();
        var r = new NetReader(bytes);
        Assert.False(component.ReadDelta(r, null, out _));
        Assert.True(r.Failed);
    }

    /// <summary>
    /// A separate FNV-1a, so that MessageId.Of is not compared with itself. The XOR has to come
    /// before the multiplication, and the product is meant to wrap at 32 bits.
    /// </summary>
    private static uint Fnv(string text)
    {
        var hash = 2166136261u;
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(text))
        {
            hash = (hash ^ b) * 16777619u;
        }

        return hash;
    }

    /// <summary>
    /// Kinds without a case of their own go to the rotation codec, here and in Read, so a new kind
    /// needs a case in both or its cast fails.
    /// </summary>
    private static void Write(NetWriter w, string kind, object? value)
    {
        switch (kind)
        {
            case "int": NetCodecs.PackedInt.Write(w, (int)value!); break;
            case "uint": NetCodecs.PackedUInt.Write(w, (uint)value!); break;
            case "ulong": NetCodecs.PackedULong.Write(w, (ulong)value!); break;
            case "bool": NetCodecs.Bool.Write(w, (bool)value!); break;
            case "float": NetCodecs.Float.Write(w, (float)value!); break;
            case "string": NetCodecs.String.Write(w, (string?)value); break;
            case "position": NetCodecs.Position.Write(w, (Vector3)value!); break;
            default: NetCodecs.Rotation.Write(w, (Quaternion)value!); break;
        }
    }

    private static object? Read(NetReader r, string kind) => kind switch
    {
        "int" => NetCodecs.PackedInt.Read(r),
        "uint" => NetCodecs.PackedUInt.Read(r),
        "ulong" => NetCodecs.PackedULong.Read(r),
        "bool" => NetCodecs.Bool.Read(r),
        "float" => NetCodecs.Float.Read(r),
        "string" => NetCodecs.String.Read(r),
        "position" => NetCodecs.Position.Read(r),
        _ => NetCodecs.Rotation.Read(r),
    };

    /// <summary>
    /// The codecs' own comparison decides for floats, strings, vectors and rotations; the NaN rows
    /// pass only if it treats NaN as equal to NaN. Integers and booleans compare as boxed values,
    /// so the type must match as well.
    /// </summary>
    private static bool Same(string kind, object? a, object? b) => kind switch
    {
        "float" => NetCodecs.Float.Same((float)a!, (float)b!),
        "string" => NetCodecs.String.Same((string?)a, (string?)b),
        "position" => NetCodecs.Position.Same((Vector3)a!, (Vector3)b!),
        "rotation" => NetCodecs.Rotation.Same((Quaternion)a!, (Quaternion)b!),
        _ => Equals(a, b),
    };
}
