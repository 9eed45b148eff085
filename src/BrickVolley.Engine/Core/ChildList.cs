using System.Collections;

namespace BrickVolley.Engine;

/// <summary>
/// An object's children in order. A child knows its place in the list, so taking it out needs no search:
/// its slot is left empty and the list closes up at the next read. Thousands of balls leaving the playfield
/// one by one as they land cost one pass over the list at the next frame, not one search each. Every read
/// sees the list closed up, as a plain list would be.
/// </summary>
public sealed class ChildList : IReadOnlyList<GameObject>
{
    // most objects never have a child (a ball, a label): their list takes its room at the first one
    private GameObject?[] _items = [];
    private int _count; // slots in use, empty ones included
    private int _holes;

    public int Count
    {
        get
        {
            if (_holes != 0) Close();
            return _count;
        }
    }

    public GameObject this[int index]
    {
        get
        {
            if (_holes != 0) Close();
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[index]!;
        }
    }

    internal void Add(GameObject child)
    {
        if (_count == _items.Length)
        {
            if (_holes != 0) Close();
            if (_count == _items.Length) Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        }
        child.IndexInParent = _count;
        _items[_count++] = child;
    }

    internal void Remove(GameObject child)
    {
        int i = child.IndexInParent;
        if ((uint)i >= (uint)_count || !ReferenceEquals(_items[i], child)) return;
        _items[i] = null;
        child.IndexInParent = -1;
        if (i == _count - 1 && _holes == 0) _count--; // the last one goes at once
        else _holes++;
    }

    internal bool IsLast(GameObject child) => Count > 0 && ReferenceEquals(_items[_count - 1], child);

    internal void EnsureCapacity(int capacity)
    {
        if (_items.Length >= capacity) return;
        if (_holes != 0) Close();
        Array.Resize(ref _items, Math.Max(capacity, _items.Length * 2));
    }

    private void Close()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            c.IndexInParent = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<GameObject> IEnumerable<GameObject>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the children as they stand at each step, by index, as a loop over a plain list would.</summary>
    public struct Enumerator : IEnumerator<GameObject>
    {
        private readonly ChildList _list;
        private int _next;

        internal Enumerator(ChildList list)
        {
            _list = list;
            _next = 0;
            Current = null!;
        }

        public GameObject Current { get; private set; }

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_next >= _list.Count) return false;
            Current = _list[_next++];
            return true;
        }

        public void Reset() => _next = 0;

        public void Dispose() { }
    }
}
