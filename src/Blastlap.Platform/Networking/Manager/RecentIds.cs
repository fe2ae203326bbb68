namespace Blastlap.Platform.Networking.Manager;

/// <summary>The last few network ids the host destroyed: a client may still send for one until the destroy reaches it.</summary>
internal sealed class RecentIds
{
    private readonly uint[] ids;
    private int next;

    public RecentIds(int capacity)
    {
        ids = new uint[capacity];
    }

    public void Add(uint id)
    {
        ids[next] = id;
        next = (next + 1) % ids.Length;
    }

    public bool Contains(uint id) => id != 0 && Array.IndexOf(ids, id) >= 0;

    public void Clear()
    {
        Array.Clear(ids);
        next = 0;
    }
}
