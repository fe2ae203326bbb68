/*
 * Keeps the list in items and, beside it, a log of edits made through the indexer, Add, Insert,
 * RemoveAt and Clear. WriteWhole sends the items, while WriteChangesAfter sends the tail of the
 * log that a receiver at a given mark still lacks. ReadWhole and ReadChanges apply such messages
 * straight to items without logging, then raise Changed. Replaying changes gives the same content
 * only if the reader starts from the state the first sent change was made on, since indices refer
 * to the list as it stood at each edit.
 */
using System.Collections;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Objects;

/// <summary>
/// A replicated list of one payload kind. Only the server changes it; clients get its changes in order.
/// Wire form: whole = count, items; changes = count, then per change its op and what it needs.
/// </summary>
public sealed class ReplicatedList<T> : ReplicatedList, IReadOnlyList<T>
{
    private readonly NetCodec<T> codec;
    private readonly List<T> items = new();
    private readonly List<Change> changes = new();
    /// <summary>
    /// Only ever grows: neither ClearChanges nor a logged Clear lowers it, so marks taken earlier
    /// stay comparable.
    /// </summary>
    private long logged;

    public ReplicatedList(NetCodec<T> codec)
    {
        this.codec = codec;
    }

    /// <summary>Runs on a client after a state message changed the list.</summary>
    public event Action? Changed;

    public int Count => items.Count;

    internal override long Logged => logged;

    public T this[int index]
    {
        get => items[index];
        set
        {
            // The edit comes before the log entry, here and in the other edits, so an index out of
            // range throws and logs nothing. Setting an equal value still logs a change.
            items[index] = value;
            Log(ListOp.Set, index, value);
        }
    }

    public void Add(T item)
    {
        items.Add(item);
        Log(ListOp.Add, items.Count - 1, item);
    }

    public void Insert(int index, T item)
    {
        items.Insert(index, item);
        Log(ListOp.Insert, index, item);
    }

    public void RemoveAt(int index)
    {
        items.RemoveAt(index);
        Log(ListOp.RemoveAt, index, default!);
    }

    public void Clear()
    {
        items.Clear();
        Log(ListOp.Clear, 0, default!);
    }

    public bool Contains(T item) => items.Contains(item);

    public int IndexOf(T item) => items.IndexOf(item);

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();

    internal override void WriteWhole(NetWriter w)
    {
        w.WritePackedUInt((uint)items.Count);
        foreach (var item in items)
        {
            codec.Write(w, item);
        }
    }

    internal override bool HasChangesAfter(long mark) => UnsentAfter(mark) > 0;

    internal override void WriteChangesAfter(NetWriter w, long mark)
    {
        var count = UnsentAfter(mark);
        w.WritePackedUInt((uint)count);
        // Starts at the oldest change after the mark: with 5 in the log and 2 to send, it writes
        // entries 3 and 4.
        for (var i = changes.Count - count; i < changes.Count; i++)
        {
            var change = changes[i];
            w.WriteByte((byte)change.Op);
            // Clear has no case because its op byte is all the reader needs. Add omits the index,
            // since the reader appends too. Any change to these layouts must be matched in
            // ReadChange.
            switch (change.Op)
            {
                case ListOp.Add:
                    codec.Write(w, change.Value);
                    break;
                case ListOp.Insert:
                case ListOp.Set:
                    w.WritePackedUInt((uint)change.Index);
                    codec.Write(w, change.Value);
                    break;
                case ListOp.RemoveAt:
                    w.WritePackedUInt((uint)change.Index);
                    break;
            }
        }
    }

    internal override void ClearChanges() => changes.Clear();

    internal override bool ReadWhole(NetReader r)
    {
        var count = r.ReadPackedUInt();
        // Rejects a count above the bytes left before items is touched, which also bounds the
        // loop. It relies on each item taking at least one byte.
        if (r.Failed || count > (uint)r.Remaining)
        {
            r.Fail("a list is longer than its message");
            return false;
        }

        items.Clear();
        for (var i = 0; i < count; i++)
        {
            var item = codec.Read(r);
            // Stopping here leaves the old content gone and only the items read so far in place,
            // with Changed not raised.
            if (r.Failed)
            {
                return false;
            }

            items.Add(item);
        }

        Changed?.Invoke();
        return true;
    }

    internal override bool ReadChanges(NetReader r)
    {
        var count = r.ReadPackedUInt();
        if (r.Failed || count > (uint)r.Remaining)
        {
            r.Fail("a list's changes run past their message");
            return false;
        }

        for (var i = 0; i < count; i++)
        {
            // Changes applied before a malformed one stay applied, and Changed is not raised.
            if (!ReadChange(r))
            {
                return false;
            }
        }

        Changed?.Invoke();
        return true;
    }

    private bool ReadChange(NetReader r)
    {
        var op = (ListOp)r.ReadByte();
        switch (op)
        {
            case ListOp.Add:
            {
                var item = codec.Read(r);
                if (r.Failed)
                {
                    return false;
                }

                items.Add(item);
                return true;
            }

            case ListOp.Insert:
            case ListOp.Set:
            {
                var index = r.ReadPackedUInt();
                var item = codec.Read(r);
                // Insert may name the position just past the end, Set may not: with 3 items,
                // Insert takes 0 to 3 and Set 0 to 2.
                var limit = op == ListOp.Insert ? items.Count : items.Count - 1;
                if (r.Failed || index > limit || (op == ListOp.Set && items.Count == 0))
                {
                    r.Fail($"a list change names index {index} of {items.Count}");
                    return false;
                }

                if (op == ListOp.Insert)
                {
                    items.Insert((int)index, item);
                }
                else
                {
                    items[(int)index] = item;
                }

                return true;
            }

            case ListOp.RemoveAt:
            {
                var index = r.ReadPackedUInt();
                if (r.Failed || index >= items.Count)
                {
                    r.Fail($"a list change removes index {index} of {items.Count}");
                    return false;
                }

                items.RemoveAt((int)index);
                return true;
            }

            case ListOp.Clear:
                items.Clear();
                return !r.Failed;

            default:
                r.Fail($"unknown list change {(byte)op}");
                return false;
        }
    }

    private void Log(ListOp op, int index, T value)
    {
        // A client's own edits stay local; logging them would only grow the log forever.
        if (Owner is { IsPureClient: true })
        {
            return;
        }

        // A clear makes earlier unsent edits pointless, so they are dropped and the clear becomes
        // the first entry.
        if (op == ListOp.Clear)
        {
            changes.Clear();
        }

        changes.Add(new Change(op, index, value));
        logged++;
    }

    /// <summary>The unsent changes are the last ones logged; of them, those after the mark.</summary>
    private int UnsentAfter(long mark) => (int)Math.Clamp(logged - mark, 0, changes.Count);

    private readonly record struct Change(ListOp Op, int Index, T Value);
}
