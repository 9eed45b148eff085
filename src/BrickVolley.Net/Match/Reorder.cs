namespace BrickVolley.Net.Match;

/// <summary>
/// Puts numbered items from one sender back in the order they were sent, when the road between (calls
/// between the grains of a cluster) may overtake. Numbers start at 1; each is handed out once; a number
/// seen before is ignored.
/// </summary>
public sealed class Reorder<T>
{
    private readonly SortedDictionary<long, T> _early = new();

    /// <summary>The number the next item in order carries.</summary>
    public long Next { get; private set; } = 1;

    /// <summary>Items that came ahead of a gap and wait for it.</summary>
    public int Waiting => _early.Count;

    /// <summary>Takes item <paramref name="seq"/> and calls <paramref name="deliver"/> for every item now in order.</summary>
    public void Accept(long seq, T item, Action<T> deliver)
    {
        if (seq < Next || _early.ContainsKey(seq)) return;
        if (seq > Next)
        {
            _early[seq] = item;
            return;
        }
        deliver(item);
        Next++;
        while (_early.Remove(Next, out var more))
        {
            deliver(more);
            Next++;
        }
    }
}
