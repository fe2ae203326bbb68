namespace Blastlap.Platform.Engine;

/// <summary>
/// One frame's input events in the order they happened. The backend clears and refills it every
/// frame; its storage is kept, so a steady frame allocates nothing.
/// </summary>
public sealed class InputEvents
{
    public static readonly InputEvents None = new();

    private InputEvent[] items = new InputEvent[64];

    public int Count { get; private set; }

    public InputEvent this[int index] => (uint)index < (uint)Count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Clear() => Count = 0;

    public void Add(in InputEvent e)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[Count++] = e;
    }

    /// <summary>True if the key went down this frame (its auto-repeats not counted).</summary>
    public bool KeyPressed(InputKey key)
    {
        for (var i = 0; i < Count; i++)
        {
            if (items[i] is { Kind: InputEventKind.Key, IsRepeat: false } e && e.Key == key)
            {
                return true;
            }
        }

        return false;
    }
}
