using System.Numerics;

namespace BrickVolley.Engine;

/// <summary>
/// The trigger pass run after every fixed step: finds the overlapping trigger pairs through a uniform grid
/// and reports each pair that overlaps now and did not at the last pass. A collider switched off (or whose
/// object was deactivated) and on again reports a still-overlapping partner anew.
/// Steady state allocates nothing: every buffer is reused and only grows.
/// </summary>
public sealed class TriggerWorld
{
    private const float CellSize = 64f;
    private const float Origin = -1024f;
    private const int Cells = 32; // 32 x 64 = 2048 units each way: the field and its margins

    private readonly List<Collider> _all = new();
    private int _nextId;

    private Collider[] _live = new Collider[256];
    private Vector2[] _min = new Vector2[256], _max = new Vector2[256];
    private int _liveCount;

    private readonly int[] _cellCount = new int[Cells * Cells];
    private readonly int[] _cellStart = new int[Cells * Cells + 1];
    private int[] _cellItems = new int[1024];

    private HashSet<long> _prev = new(), _curr = new();
    private (Collider A, Collider B)[] _reports = new (Collider, Collider)[256];
    private long[] _reportKeys = new long[256];
    private int _reportCount;

    // per live collider, what the pair test reads most: kept side by side so the inner loop stays in cache
    private uint[] _layerBit = new uint[256], _mask = new uint[256];
    private GameObject?[] _space = new GameObject?[256];

    /// <summary>Narrow-phase tests made in the last pass (for benchmarks and diagnostics).</summary>
    public int LastPairsTested { get; private set; }

    /// <summary>Contacts reported in the last pass.</summary>
    public int LastReports { get; private set; }

    public int ColliderCount => _all.Count;

    internal void Add(Collider c)
    {
        c.Id = _nextId++;
        _all.Add(c);
    }

    internal void Remove(Collider c)
    {
        _all.Remove(c);
        c.PassIndex = -1;
    }

    internal void NotifySubtreeDeactivated(GameObject root)
    {
        foreach (var comp in root.Components)
            if (comp is Collider col) col.Toggled = true;
        foreach (var child in root.Children) NotifySubtreeDeactivated(child);
    }

    /// <summary>Runs one pass: detection, then delivery of the new contacts.</summary>
    public void Step()
    {
        Gather();
        BuildGrid();
        Detect();
        foreach (var c in _all) c.Toggled = false;
        Deliver();
    }

    private void Gather()
    {
        _liveCount = 0;
        for (int i = 0; i < _all.Count; i++)
        {
            var c = _all[i];
            c.PassIndex = -1;
            if (!c.IsLive) continue;
            if (_liveCount == _live.Length)
            {
                Array.Resize(ref _live, _live.Length * 2);
                Array.Resize(ref _min, _live.Length);
                Array.Resize(ref _max, _live.Length);
                Array.Resize(ref _layerBit, _live.Length);
                Array.Resize(ref _mask, _live.Length);
                Array.Resize(ref _space, _live.Length);
            }
            c.PassIndex = _liveCount;
            c.ResolveSpace();
            _live[_liveCount] = c;
            _layerBit[_liveCount] = 1u << c.Layer;
            _mask[_liveCount] = c.Mask;
            _space[_liveCount] = c.Space;
            c.Bounds(out _min[_liveCount], out _max[_liveCount]);
            _liveCount++;
        }
    }

    private static int CellCoord(float v)
    {
        int i = (int)MathF.Floor((v - Origin) / CellSize);
        return i < 0 ? 0 : i >= Cells ? Cells - 1 : i;
    }

    private void BuildGrid()
    {
        Array.Clear(_cellCount);
        int inserts = 0;
        for (int i = 0; i < _liveCount; i++)
        {
            int x0 = CellCoord(_min[i].X), x1 = CellCoord(_max[i].X), y0 = CellCoord(_min[i].Y), y1 = CellCoord(_max[i].Y);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) { _cellCount[y * Cells + x]++; inserts++; }
        }
        if (_cellItems.Length < inserts) { _cellItems = new int[inserts * 2]; }
        int run = 0;
        for (int k = 0; k < Cells * Cells; k++) { _cellStart[k] = run; run += _cellCount[k]; }
        _cellStart[Cells * Cells] = run;
        Array.Clear(_cellCount);
        for (int i = 0; i < _liveCount; i++)
        {
            int x0 = CellCoord(_min[i].X), x1 = CellCoord(_max[i].X), y0 = CellCoord(_min[i].Y), y1 = CellCoord(_max[i].Y);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int cell = y * Cells + x;
                    _cellItems[_cellStart[cell] + _cellCount[cell]++] = i;
                }
        }
    }

    private void Detect()
    {
        _curr.Clear();
        _reportCount = 0;
        int tested = 0;
        for (int cell = 0; cell < Cells * Cells; cell++)
        {
            int start = _cellStart[cell], end = _cellStart[cell + 1];
            if (end - start < 2) continue;
            int cx = cell % Cells, cy = cell / Cells;
            for (int p = start; p < end; p++)
            {
                int i = _cellItems[p];
                uint maskI = _mask[i], bitI = _layerBit[i];
                var spaceI = _space[i];
                for (int q = p + 1; q < end; q++)
                {
                    int j = _cellItems[q];
                    if ((maskI & _layerBit[j]) == 0 || (_mask[j] & bitI) == 0 || _space[j] != spaceI) continue;
                    var a = _live[i];
                    var b = _live[j];
                    if (a.GameObject == b.GameObject) continue;
                    // the pair's boxes must overlap, and the pair is handled only in the cell holding the
                    // corner where the two boxes start to overlap, so a pair sharing several cells counts once
                    float ox = MathF.Max(_min[i].X, _min[j].X), oy = MathF.Max(_min[i].Y, _min[j].Y);
                    if (ox > MathF.Min(_max[i].X, _max[j].X) || oy > MathF.Min(_max[i].Y, _max[j].Y)) continue;
                    if (CellCoord(ox) != cx || CellCoord(oy) != cy) continue;
                    tested++;
                    if (!Overlap.Test(a, b)) continue;
                    long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
                    _curr.Add(key);
                    if (_prev.Contains(key) && !a.Toggled && !b.Toggled) continue;
                    if (_reportCount == _reports.Length)
                    {
                        Array.Resize(ref _reports, _reports.Length * 2);
                        Array.Resize(ref _reportKeys, _reports.Length);
                    }
                    // the earlier-registered collider first; the key orders reports the same way
                    _reports[_reportCount] = a.Id < b.Id ? (a, b) : (b, a);
                    _reportKeys[_reportCount] = key;
                    _reportCount++;
                }
            }
        }
        (_prev, _curr) = (_curr, _prev);
        LastPairsTested = tested;
        LastReports = _reportCount;
        // deliver in the order the colliders were made, whatever cells the contacts were found in
        if (_reportCount > 1) Array.Sort(_reportKeys, _reports, 0, _reportCount);
    }

    private void Deliver()
    {
        for (int r = 0; r < _reportCount; r++)
        {
            var (a, b) = _reports[r];
            Notify(a, b);
            Notify(b, a);
            _reports[r] = default;
        }
    }

    private static void Notify(Collider self, Collider other)
    {
        var comps = self.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.HasTrigger || comp.Destroyed || !comp.Enabled) continue;
            try { comp.OnTriggerEnter(other); }
            catch (Exception e) { Log.Error($"contact handler {comp.GetType().Name} failed: {e}"); }
        }
    }
}
