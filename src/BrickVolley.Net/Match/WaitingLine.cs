namespace BrickVolley.Net.Match;

/// <summary>
/// Players waiting for an opponent, first come first served: the two who waited longest form the next room.
/// </summary>
public sealed class WaitingLine
{
    private readonly LinkedList<string> _line = new();
    private readonly Dictionary<string, LinkedListNode<string>> _nodes = new();

    public int Count => _line.Count;

    public bool Contains(string player) => _nodes.ContainsKey(player);

    /// <summary>
    /// Puts a player at the end of the line. When two are waiting, both leave the line and are returned
    /// (the one who waited longer first). A player already in line keeps its place.
    /// </summary>
    public (string First, string Second)? Enqueue(string player)
    {
        if (!_nodes.ContainsKey(player)) _nodes[player] = _line.AddLast(player);
        if (_line.Count < 2) return null;
        string a = TakeFirst(), b = TakeFirst();
        return (a, b);
    }

    /// <summary>Takes a player out of the line (it left while waiting). False when it was not waiting.</summary>
    public bool Remove(string player)
    {
        if (!_nodes.Remove(player, out var node)) return false;
        _line.Remove(node);
        return true;
    }

    private string TakeFirst()
    {
        string p = _line.First!.Value;
        _line.RemoveFirst();
        _nodes.Remove(p);
        return p;
    }
}
