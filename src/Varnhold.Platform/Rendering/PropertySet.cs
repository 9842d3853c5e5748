namespace Varnhold.Platform.Rendering;

/// <summary>
/// Property values by property id: a short list searched in order, which for the handful of
/// properties a material has beats a dictionary and never allocates once filled.
/// </summary>
internal sealed class PropertySet
{
    private (int Id, PropertyValue Value)[] _items = new (int, PropertyValue)[4];

    public int Count { get; private set; }

    public (int Id, PropertyValue Value) this[int index] => _items[index];

    public void Set(int id, PropertyValue value)
    {
        for (int i = 0; i < Count; i++)
            if (_items[i].Id == id)
            {
                _items[i].Value = value;
                return;
            }
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count++] = (id, value);
    }

    public bool TryGet(int id, out PropertyValue value)
    {
        for (int i = 0; i < Count; i++)
            if (_items[i].Id == id)
            {
                value = _items[i].Value;
                return true;
            }
        value = default;
        return false;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    /// <summary>Replaces every value with those of <paramref name="other"/>.</summary>
    public void CopyFrom(PropertySet other)
    {
        Clear();
        for (int i = 0; i < other.Count; i++) Set(other._items[i].Id, other._items[i].Value);
    }
}
