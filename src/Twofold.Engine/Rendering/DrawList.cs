namespace Twofold.Engine;

/// <summary>
/// What the frame shows, in painting order: world items sorted by their order, then the
/// screen-space controls in tree order. Built into reused storage, only when something reads it
/// (the window each frame, a test now and then): a run without a window never pays for it.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    public Color Background { get; internal set; } = Color.Black;

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    public ReadOnlySpan<DrawCommand> AsSpan() => _items.AsSpan(0, Count);

    internal void Clear() => Count = 0;

    /// <summary>Room for count more items, to be written whole by the caller.</summary>
    internal Span<DrawCommand> AddSpan(int count)
    {
        if (Count + count > _items.Length) Array.Resize(ref _items, Math.Max(_items.Length * 2, Count + count));
        var span = _items.AsSpan(Count, count);
        Count += count;
        return span;
    }

    /// <summary>Makes this list a copy of the other (a window keeps the picture it painted last).</summary>
    public void CopyFrom(DrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Count = 0;
        other.AsSpan().CopyTo(AddSpan(other.Count));
        Background = other.Background;
    }

    /// <summary>Whether the other list paints the very same picture: the same items, in the same order.</summary>
    public bool SameAs(DrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (Count != other.Count || Background != other.Background) return false;
        for (int i = 0; i < Count; i++)
            if (!_items[i].SameAs(other._items[i])) return false;
        return true;
    }

    /// <summary>Texts of every text item, for tests that read the screen.</summary>
    public IEnumerable<string> Texts()
    {
        for (int i = 0; i < Count; i++)
            if (_items[i].Kind == DrawKind.Text && _items[i].Text is { } t) yield return t;
    }
}
