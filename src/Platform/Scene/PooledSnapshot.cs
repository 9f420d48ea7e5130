using System.Buffers;

namespace Platform.Scene;

/// <summary>A copy of a list to walk while the walk may change the list (a child destroyed, a component added
/// from OnEnable), in an array borrowed from the shared pool so that switching objects on and off mid-race
/// allocates nothing. Dispose gives the array back, cleared.</summary>
internal readonly struct PooledSnapshot<T> : IDisposable where T : class
{
    private readonly T[] _items;
    private readonly int _count;

    public PooledSnapshot(List<T> list)
    {
        _count = list.Count;
        _items = _count == 0 ? [] : ArrayPool<T>.Shared.Rent(_count);
        list.CopyTo(_items);
    }

    public ReadOnlySpan<T> Items => _items.AsSpan(0, _count);

    public void Dispose()
    {
        if (_count > 0)
        {
            ArrayPool<T>.Shared.Return(_items, clearArray: true);
        }
    }
}
