/*
 * Checks that a ReplicatedList rebuilds the same content elsewhere, either from its recorded
 * changes or from a whole copy, and that it rejects changes that do not fit. A server list writes
 * into a NetWriter, and a NetReader reset onto that buffer feeds a client list. ClearChanges must
 * follow each write of changes, or the next write would send the old ones again.
 */
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Tests.Networking;

public sealed class ListTests
{
    [Fact]
    public void Changes_and_whole_lists_read_back_into_the_same_content()
    {
        var server = new ReplicatedList<string?>(NetCodecs.String);
        var client = new ReplicatedList<string?>(NetCodecs.String);
        var w = new NetWriter();
        var r = new NetReader();

        // The content goes from [a, null] to [b, a, null], then [b, a, ""], and ends as [b, ""].
        // Null and the empty string both pass through the codec, and the client must keep them
        // apart.
        server.Add("a");
        server.Add(null);
        server.Insert(0, "b");
        server[2] = "";
        server.RemoveAt(1);
        Assert.True(server.HasChanges);
        server.WriteChanges(w);
        r.Reset(w.Buffer, 0, w.Length);
        Assert.True(client.ReadChanges(r));
        Assert.Equal(new string?[] { "b", "" }, client.ToList());

        server.ClearChanges();
        Assert.False(server.HasChanges);
        // The client still holds two items here, so the clear has to travel as a change of its
        // own; sending only the add would leave three.
        server.Clear();
        server.Add("c");
        w.Reset();
        server.WriteChanges(w);
        r.Reset(w.Buffer, 0, w.Length);
        Assert.True(client.ReadChanges(r));
        Assert.Equal(new string?[] { "c" }, client.ToList());

        w.Reset();
        server.WriteWhole(w);
        // A fresh list has none of the earlier changes to build on, so it can only be filled from
        // the whole content.
        var late = new ReplicatedList<string?>(NetCodecs.String);
        r.Reset(w.Buffer, 0, w.Length);
        Assert.True(late.ReadWhole(r));
        Assert.Equal(new string?[] { "c" }, late.ToList());
    }

    /// <summary>
    /// The list starts empty, so there is nothing to remove or set, and an insert could only go at
    /// index 0. The reader must also be marked as failed, which lets its owner notice the bad
    /// message.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, (byte)ListOp.RemoveAt, 0 })]
    [InlineData(new byte[] { 1, (byte)ListOp.Set, 3, 0 })]
    [InlineData(new byte[] { 1, (byte)ListOp.Insert, 2, 0 })]
    [InlineData(new byte[] { 1, 9 })]
    [InlineData(new byte[] { 200, 1 })]
    public void A_change_that_does_not_fit_the_list_fails_without_touching_it(byte[] bytes)
    {
        var list = new ReplicatedList<float>(NetCodecs.Float);
        var r = new NetReader(bytes);
        Assert.False(list.ReadChanges(r));
        Assert.True(r.Failed);
        Assert.Empty(list);
    }
}
