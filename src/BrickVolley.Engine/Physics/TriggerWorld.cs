using System.Numerics;

namespace BrickVolley.Engine;

/// <summary>
/// The trigger pass run after every fixed step: reports each pair of trigger shapes that overlaps now and
/// did not at the last pass, in the order the colliders were made. A collider switched off (or whose
/// object was deactivated) and on again reports a still-overlapping partner anew; a collider whose object
/// is being destroyed takes part in no pass from that moment on.
/// </summary>
/// <remarks>
/// The work is linear in the moving shapes. Static shapes (<see cref="Collider.IsStatic"/>) sit in a grid
/// built again only when one of them moves, changes, comes or goes. Each moving shape looks up the grid
/// cells it covers and nothing else; empty cells cost nothing. Moving shapes are paired with each other only
/// when some of them accept each other's layers (balls never do), through a second grid made of just those.
/// A moving shape remembers its contacts of the last pass, so telling new contacts from old ones needs no
/// lookup table. Steady state allocates nothing: every buffer is reused and only grows.
/// </remarks>
public sealed class TriggerWorld
{
    private const float CellSize = 64f;
    private const float Origin = -1024f;
    private const int Cells = 32; // 32 x 64 = 2048 units each way: the field and its margins
    private const int CellCount = Cells * Cells;

    private readonly List<Collider> _all = new(); // registration order
    private int _nextId;
    private int _registered;
    private bool _removedAny;
    private bool _classesChanged = true;

    private Collider[] _statics = new Collider[64], _movers = new Collider[256];
    private int _staticCount, _moverCount;

    // the static grid: the live static shapes, listed per cell
    private int _gridCount;
    private Collider[] _gridColliders = new Collider[64];
    private Shape[] _gridShapes = new Shape[64];
    private CellSpan[] _gridCells = new CellSpan[64]; // the cells each static shape is listed in
    private readonly int[] _gridCellStart = new int[CellCount + 1];
    private readonly int[] _gridCellFill = new int[CellCount];
    private int[] _gridItems = new int[256];
    private uint _gridLayers, _gridMasks;
    private bool _staticsDirty = true;
    private HashSet<long> _staticPairs = new(), _staticPairsNext = new();

    // the moving shapes of this pass
    private int _liveMovers;
    private Collider[] _moverColliders = new Collider[256];
    private Shape[] _moverShapes = new Shape[256];
    private bool[] _moverMeetsMovers = new bool[256];

    // the grid of moving shapes that meet moving shapes: cells are valid only when stamped with this pass
    private readonly int[] _moverCellHead = new int[CellCount];
    private readonly int[] _moverCellStamp = new int[CellCount];
    private int[] _moverNodeItem = new int[256], _moverNodeNext = new int[256];
    private int _pass;

    // contacts of the moving shapes: this pass's and the last pass's, each shape owning one range
    private Collider[] _contacts = new Collider[256], _lastContacts = new Collider[256];
    private int _contactCount;

    private readonly List<Collider> _toggled = new();

    private (Collider A, Collider B)[] _reports = new (Collider, Collider)[256];
    private (Collider A, Collider B)[] _sortScratch = new (Collider, Collider)[256];
    private int[] _rankCounts = new int[256];
    private int _reportCount;
    private int _tested;

    /// <summary>Narrow-phase tests made in the last pass (for benchmarks and diagnostics).</summary>
    public int LastPairsTested { get; private set; }

    /// <summary>Contacts reported in the last pass.</summary>
    public int LastReports { get; private set; }

    /// <summary>Times the static grid was built since the world began (diagnostics: steady play builds it none).</summary>
    public int StaticGridBuilds { get; private set; }

    public int ColliderCount => _registered;

    internal void Add(Collider c)
    {
        c.Id = _nextId++;
        c.ContactCount = 0;
        _all.Add(c);
        _registered++;
        _classesChanged = true;
    }

    internal void Remove(Collider c)
    {
        if (c.Id < 0) return;
        c.Id = -1; // dropped from the list at the next pass
        c.ContactCount = 0;
        _registered--;
        _removedAny = true;
        _classesChanged = true;
    }

    /// <summary>A collider moved between the static and the moving kind; it counts as switched off and on.</summary>
    internal void ClassesChanged() => _classesChanged = true;

    internal void MarkToggled(Collider c)
    {
        if (c.Toggled || c.Id < 0) return;
        c.Toggled = true;
        _toggled.Add(c);
    }

    internal void NotifySubtreeDeactivated(GameObject root)
    {
        var comps = root.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider col) MarkToggled(col);
        var children = root.Children;
        for (int i = 0; i < children.Count; i++) NotifySubtreeDeactivated(children[i]);
    }

    /// <summary>Runs one pass: detection, then delivery of the new contacts.</summary>
    public void Step()
    {
        _reportCount = 0;
        _tested = 0;
        if (_classesChanged) Classify();
        RefreshStatics();
        DetectMovers();
        for (int i = 0; i < _toggled.Count; i++) _toggled[i].Toggled = false;
        _toggled.Clear();
        LastPairsTested = _tested;
        LastReports = _reportCount;
        SortReports();
        Deliver();
    }

    // ---- the two kinds ----

    private void Classify()
    {
        _classesChanged = false;
        _staticsDirty = true;
        if (_removedAny)
        {
            _all.RemoveAll(c => c.Id < 0);
            _removedAny = false;
        }
        _staticCount = 0;
        _moverCount = 0;
        for (int i = 0; i < _all.Count; i++)
        {
            var c = _all[i];
            c.Rank = i;
            if (c.IsStatic) Push(ref _statics, ref _staticCount, c);
            else Push(ref _movers, ref _moverCount, c);
        }
        Array.Clear(_statics, _staticCount, _statics.Length - _staticCount);
        Array.Clear(_movers, _moverCount, _movers.Length - _moverCount);
        if (_rankCounts.Length < _all.Count + 1) _rankCounts = new int[(_all.Count + 1) * 2];
    }

    private static void Push(ref Collider[] list, ref int count, Collider c)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = c;
    }

    // ---- static shapes ----

    /// <summary>The largest transform count on the way from the shape up to its space: it grows whenever anything there moves.</summary>
    private static long Stamp(Collider c)
    {
        var o = c.GameObject;
        long v = Math.Max(c.Version, o.TransformVersion);
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p.TransformVersion > v) v = p.TransformVersion;
            if (p.IsPhysicsSpace) break;
        }
        return v;
    }

    /// <summary>
    /// Builds the static grid again when a static shape came, went, was switched or moved out of the cells
    /// it is listed in. A shape that changed within its cells (a brick shrinking as it is hit) is updated
    /// where it stands.
    /// </summary>
    private void RefreshStatics()
    {
        if (!_staticsDirty)
        {
            bool changed = false;
            for (int i = 0; i < _staticCount; i++)
            {
                var s = _statics[i];
                bool live = s.IsLive;
                if (live != s.GridLive || s.Toggled) { _staticsDirty = true; break; }
                if (!live) continue;
                long stamp = Stamp(s);
                if (stamp == s.GridStamp) continue;
                if (!UpdateInPlace(s)) { _staticsDirty = true; break; }
                s.GridStamp = stamp;
                changed = true;
            }
            if (!_staticsDirty)
            {
                if (changed) FindStaticPairs();
                return;
            }
        }
        _staticsDirty = false;
        BuildStaticGrid();
        FindStaticPairs();
    }

    private bool UpdateInPlace(Collider s)
    {
        int g = s.GridIndex;
        Shape now = default;
        Shape.Describe(s, ref now);
        ref var was = ref _gridShapes[g];
        if (now.Bit != was.Bit || now.Mask != was.Mask) return false;
        CellRange(in now, out int x0, out int x1, out int y0, out int y1);
        var listed = _gridCells[g];
        if (x0 < listed.X0 || x1 > listed.X1 || y0 < listed.Y0 || y1 > listed.Y1) return false;
        was = now;
        return true;
    }

    private void BuildStaticGrid()
    {
        StaticGridBuilds++;
        _gridCount = 0;
        _gridLayers = 0;
        _gridMasks = 0;
        for (int i = 0; i < _staticCount; i++)
        {
            var s = _statics[i];
            s.GridLive = s.IsLive;
            s.GridStamp = Stamp(s);
            if (!s.GridLive) continue;
            if (_gridCount == _gridColliders.Length)
            {
                Array.Resize(ref _gridColliders, _gridCount * 2);
                Array.Resize(ref _gridShapes, _gridCount * 2);
                Array.Resize(ref _gridCells, _gridCount * 2);
            }
            _gridColliders[_gridCount] = s;
            s.GridIndex = _gridCount;
            ref var shape = ref _gridShapes[_gridCount];
            Shape.Describe(s, ref shape);
            CellRange(in shape, out _gridCells[_gridCount].X0, out _gridCells[_gridCount].X1, out _gridCells[_gridCount].Y0, out _gridCells[_gridCount].Y1);
            _gridLayers |= shape.Bit;
            _gridMasks |= shape.Mask;
            _gridCount++;
        }
        Array.Clear(_gridColliders, _gridCount, _gridColliders.Length - _gridCount);

        Array.Clear(_gridCellFill);
        int inserts = 0;
        for (int i = 0; i < _gridCount; i++)
        {
            var (x0, x1, y0, y1) = _gridCells[i];
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) { _gridCellFill[y * Cells + x]++; inserts++; }
        }
        if (_gridItems.Length < inserts) _gridItems = new int[inserts * 2];
        int run = 0;
        for (int k = 0; k < CellCount; k++) { _gridCellStart[k] = run; run += _gridCellFill[k]; }
        _gridCellStart[CellCount] = run;
        Array.Clear(_gridCellFill);
        for (int i = 0; i < _gridCount; i++)
        {
            var (x0, x1, y0, y1) = _gridCells[i];
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int cell = y * Cells + x;
                    _gridItems[_gridCellStart[cell] + _gridCellFill[cell]++] = i;
                }
        }
    }

    /// <summary>Static shapes meeting each other can only change when the grid is built, so they are found only then.</summary>
    private void FindStaticPairs()
    {
        _staticPairsNext.Clear();
        if ((_gridLayers & _gridMasks) != 0)
        {
            for (int i = 0; i < _gridCount; i++)
            {
                ref var a = ref _gridShapes[i];
                if ((a.Mask & _gridLayers) == 0 || (a.Bit & _gridMasks) == 0) continue;
                CellRange(in a, out int x0, out int x1, out int y0, out int y1);
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int cell = y * Cells + x;
                        for (int p = _gridCellStart[cell], end = _gridCellStart[cell + 1]; p < end; p++)
                        {
                            int j = _gridItems[p];
                            if (j <= i) continue;
                            ref var b = ref _gridShapes[j];
                            if (!Candidates(in a, in b, x, y)) continue;
                            var ca = _gridColliders[i];
                            var cb = _gridColliders[j];
                            long key = ((long)ca.Id << 32) | (uint)cb.Id; // grid order is registration order
                            _staticPairsNext.Add(key);
                            if (!_staticPairs.Contains(key) || ca.Toggled || cb.Toggled) AddReport(ca, cb);
                        }
                    }
            }
        }
        (_staticPairs, _staticPairsNext) = (_staticPairsNext, _staticPairs);
    }

    // ---- moving shapes ----

    private void DetectMovers()
    {
        _pass++;
        (_contacts, _lastContacts) = (_lastContacts, _contacts);
        _contactCount = 0;

        // describe every live moving shape; note which layers they bring and accept
        _liveMovers = 0;
        uint moverLayers = 0, moverMasks = 0;
        for (int i = 0; i < _moverCount; i++)
        {
            var m = _movers[i];
            if (!m.IsLive) { m.ContactCount = 0; continue; }
            if (_liveMovers == _moverColliders.Length)
            {
                Array.Resize(ref _moverColliders, _liveMovers * 2);
                Array.Resize(ref _moverShapes, _liveMovers * 2);
                Array.Resize(ref _moverMeetsMovers, _liveMovers * 2);
            }
            _moverColliders[_liveMovers] = m;
            ref var shape = ref _moverShapes[_liveMovers];
            Shape.Describe(m, ref shape);
            moverLayers |= shape.Bit;
            moverMasks |= shape.Mask;
            _liveMovers++;
        }

        bool moversMeet = BuildMoverGrid(moverLayers, moverMasks);
        bool anyStatic = _gridCount > 0;

        for (int k = 0; k < _liveMovers; k++)
        {
            var col = _moverColliders[k];
            ref var a = ref _moverShapes[k];
            int lastStart = col.ContactStart, lastCount = col.ContactCount;
            int start = _contactCount;
            if (anyStatic && (a.Mask & _gridLayers) != 0 && (a.Bit & _gridMasks) != 0)
                MeetStatics(col, in a, lastStart, lastCount);
            if (moversMeet && _moverMeetsMovers[k])
                MeetMovers(k, col, in a, lastStart, lastCount);
            col.ContactStart = start;
            col.ContactCount = _contactCount - start;
        }
        Array.Clear(_moverColliders, _liveMovers, _moverColliders.Length - _liveMovers);
    }

    private void MeetStatics(Collider col, in Shape a, int lastStart, int lastCount)
    {
        CellRange(in a, out int x0, out int x1, out int y0, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = y * Cells + x;
                for (int p = _gridCellStart[cell], end = _gridCellStart[cell + 1]; p < end; p++)
                {
                    int j = _gridItems[p];
                    if (!Candidates(in a, in _gridShapes[j], x, y)) continue;
                    AddContact(col, _gridColliders[j], lastStart, lastCount);
                }
            }
    }

    private bool BuildMoverGrid(uint moverLayers, uint moverMasks)
    {
        int meeting = 0;
        for (int k = 0; k < _liveMovers; k++)
        {
            ref var s = ref _moverShapes[k];
            bool meets = (s.Bit & moverMasks) != 0 && (s.Mask & moverLayers) != 0;
            _moverMeetsMovers[k] = meets;
            if (meets) meeting++;
        }
        if (meeting < 2) return false;
        int nodes = 0;
        for (int k = 0; k < _liveMovers; k++)
        {
            if (!_moverMeetsMovers[k]) continue;
            CellRange(in _moverShapes[k], out int x0, out int x1, out int y0, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int cell = y * Cells + x;
                    if (_moverCellStamp[cell] != _pass) { _moverCellStamp[cell] = _pass; _moverCellHead[cell] = -1; }
                    if (nodes == _moverNodeItem.Length)
                    {
                        Array.Resize(ref _moverNodeItem, nodes * 2);
                        Array.Resize(ref _moverNodeNext, nodes * 2);
                    }
                    _moverNodeItem[nodes] = k;
                    _moverNodeNext[nodes] = _moverCellHead[cell];
                    _moverCellHead[cell] = nodes++;
                }
        }
        return true;
    }

    /// <summary>Pairs a moving shape with the later moving shapes around it; the earlier of a pair keeps the contact.</summary>
    private void MeetMovers(int k, Collider col, in Shape a, int lastStart, int lastCount)
    {
        CellRange(in a, out int x0, out int x1, out int y0, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = y * Cells + x;
                if (_moverCellStamp[cell] != _pass) continue;
                for (int n = _moverCellHead[cell]; n >= 0; n = _moverNodeNext[n])
                {
                    int j = _moverNodeItem[n];
                    if (j <= k || !Candidates(in a, in _moverShapes[j], x, y)) continue;
                    AddContact(col, _moverColliders[j], lastStart, lastCount);
                }
            }
    }

    /// <summary>
    /// Whether two shapes met in cell (x, y) make a pair that overlaps: they accept each other's layers,
    /// share a space, belong to different objects, their boxes overlap, and this cell holds the corner where
    /// the boxes start to overlap, so a pair sharing several cells is handled once.
    /// </summary>
    private bool Candidates(in Shape a, in Shape b, int x, int y)
    {
        if ((a.Mask & b.Bit) == 0 || (b.Mask & a.Bit) == 0 || a.Space != b.Space || a.Owner == b.Owner) return false;
        float ox = MathF.Max(a.Min.X, b.Min.X), oy = MathF.Max(a.Min.Y, b.Min.Y);
        if (ox > MathF.Min(a.Max.X, b.Max.X) || oy > MathF.Min(a.Max.Y, b.Max.Y)) return false;
        if (CellCoord(ox) != x || CellCoord(oy) != y) return false;
        _tested++;
        return Shape.Overlaps(in a, in b);
    }

    private void AddContact(Collider self, Collider other, int lastStart, int lastCount)
    {
        if (_contactCount == _contacts.Length)
        {
            Array.Resize(ref _contacts, _contacts.Length * 2);
            Array.Resize(ref _lastContacts, _contacts.Length);
        }
        _contacts[_contactCount++] = other;
        if (!self.Toggled && !other.Toggled)
        {
            for (int i = lastStart, end = lastStart + lastCount; i < end; i++)
                if (ReferenceEquals(_lastContacts[i], other)) return; // touching since the last pass
        }
        if (self.Id < other.Id) AddReport(self, other);
        else AddReport(other, self);
    }

    private static int CellCoord(float v)
    {
        int i = (int)MathF.Floor((v - Origin) / CellSize);
        return i < 0 ? 0 : i >= Cells ? Cells - 1 : i;
    }

    private static void CellRange(in Shape s, out int x0, out int x1, out int y0, out int y1)
    {
        x0 = CellCoord(s.Min.X); x1 = CellCoord(s.Max.X);
        y0 = CellCoord(s.Min.Y); y1 = CellCoord(s.Max.Y);
    }

    // ---- reports ----

    private void AddReport(Collider earlier, Collider later)
    {
        if (_reportCount == _reports.Length)
        {
            Array.Resize(ref _reports, _reports.Length * 2);
            _sortScratch = new (Collider, Collider)[_reports.Length];
        }
        _reports[_reportCount++] = (earlier, later);
    }

    /// <summary>
    /// Puts the reports in registration order of the earlier collider, then of the later one. A counting
    /// sort on the earlier collider's rank does the bulk in linear time; the insertion sort after it only
    /// fixes the order inside each group, which the pass mostly produced already.
    /// </summary>
    private void SortReports()
    {
        int n = _reportCount;
        if (n < 2) return;
        var r = _reports;
        if (n > 32)
        {
            var counts = _rankCounts;
            int ranks = _all.Count;
            Array.Clear(counts, 0, ranks + 1);
            for (int i = 0; i < n; i++) counts[r[i].A.Rank + 1]++;
            for (int k = 1; k <= ranks; k++) counts[k] += counts[k - 1];
            var s = _sortScratch;
            for (int i = 0; i < n; i++) s[counts[r[i].A.Rank]++] = r[i];
            Array.Copy(s, r, n);
            Array.Clear(s, 0, n);
        }
        for (int i = 1; i < n; i++)
        {
            var item = r[i];
            int j = i - 1;
            while (j >= 0 && Before(item, r[j])) { r[j + 1] = r[j]; j--; }
            r[j + 1] = item;
        }
    }

    private static bool Before((Collider A, Collider B) x, (Collider A, Collider B) y) =>
        x.A.Id != y.A.Id ? x.A.Id < y.A.Id : x.B.Id < y.B.Id;

    private void Deliver()
    {
        for (int r = 0; r < _reportCount; r++)
        {
            var (a, b) = _reports[r];
            _reports[r] = default;
            Notify(a, b);
            Notify(b, a);
        }
    }

    private static void Notify(Collider self, Collider other)
    {
        var owner = self.GameObject;
        if (owner.TriggerHandlers == 0) return;
        var comps = owner.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.HasTrigger || comp.Destroyed || !comp.Enabled) continue;
            try { comp.OnTriggerEnter(other); }
            catch (Exception e) { Log.Error($"contact handler {comp.GetType().Name} failed: {e}"); }
        }
    }

    private struct CellSpan
    {
        public int X0, X1, Y0, Y1;
        public readonly void Deconstruct(out int x0, out int x1, out int y0, out int y1) { x0 = X0; x1 = X1; y0 = Y0; y1 = Y1; }
    }

    /// <summary>A shape as the pass sees it: kind, box, placement in its space, and what it meets.</summary>
    private struct Shape
    {
        public const byte Circle = 0, Box = 1, Triangle = 2;

        public Vector2 Min, Max;
        public Vector2 Center, Half;
        public Vector2 P0, P1, P2;
        public float Radius;
        public uint Bit, Mask;
        public GameObject? Space;
        public GameObject Owner;
        public byte Kind;

        public static void Describe(Collider c, ref Shape s)
        {
            if (c is CircleCollider ball && DescribeDirectChild(ball, ref s)) return;
            c.ResolveSpace();
            s.Space = c.Space;
            s.Owner = c.GameObject;
            s.Bit = 1u << c.Layer;
            s.Mask = c.Mask;
            switch (c)
            {
                case CircleCollider circle:
                {
                    s.Kind = Circle;
                    var center = circle.Center();
                    float r = circle.WorldRadius;
                    s.Center = center;
                    s.Radius = r;
                    s.Min = new Vector2(center.X - r, center.Y - r);
                    s.Max = new Vector2(center.X + r, center.Y + r);
                    break;
                }
                case BoxCollider box:
                {
                    s.Kind = Box;
                    var center = box.Center();
                    var h = box.HalfExtents;
                    s.Center = center;
                    s.Half = h;
                    s.Min = center - h;
                    s.Max = center + h;
                    break;
                }
                case TriangleCollider tri:
                {
                    s.Kind = Triangle;
                    s.P0 = tri.Point(0); s.P1 = tri.Point(1); s.P2 = tri.Point(2);
                    s.Min = Vector2.Min(s.P0, Vector2.Min(s.P1, s.P2));
                    s.Max = Vector2.Max(s.P0, Vector2.Max(s.P1, s.P2));
                    break;
                }
                default:
                    s.Kind = 255;
                    c.Bounds(out s.Min, out s.Max);
                    break;
            }
        }

        /// <summary>A ball straight under its space, unscaled (every ball in play): the shape in a few reads.</summary>
        private static bool DescribeDirectChild(CircleCollider c, ref Shape s)
        {
            var o = c.GameObject;
            var p = o.Parent;
            if (p == null || !p.IsPhysicsSpace) return false;
            var scale = o.LocalScale;
            if (scale.X != 1f || scale.Y != 1f) return false;
            c.Space = p;
            c.SpaceOffset = Vector2.Zero;
            c.SpaceScale = Vector2.One;
            var pos = o.LocalPosition;
            var offset = c.Offset;
            float r = c.Radius;
            var center = new Vector2(pos.X + offset.X, pos.Y + offset.Y);
            s.Kind = Circle;
            s.Space = p;
            s.Owner = o;
            s.Bit = 1u << c.Layer;
            s.Mask = c.Mask;
            s.Center = center;
            s.Radius = r;
            s.Min = new Vector2(center.X - r, center.Y - r);
            s.Max = new Vector2(center.X + r, center.Y + r);
            return true;
        }

        public static bool Overlaps(in Shape a, in Shape b)
        {
            switch (a.Kind)
            {
                case Circle:
                    return b.Kind switch
                    {
                        Circle => Overlap.CircleCircle(a.Center, a.Radius, b.Center, b.Radius),
                        Box => Overlap.CircleBox(a.Center, a.Radius, b.Center, b.Half),
                        Triangle => Overlap.CircleTriangle(a.Center, a.Radius, b.P0, b.P1, b.P2),
                        _ => false,
                    };
                case Box:
                    return b.Kind switch
                    {
                        Circle => Overlap.CircleBox(b.Center, b.Radius, a.Center, a.Half),
                        Box => Overlap.BoxBox(a.Center, a.Half, b.Center, b.Half),
                        Triangle => Overlap.BoxTriangle(a.Center, a.Half, b.P0, b.P1, b.P2),
                        _ => false,
                    };
                case Triangle:
                    return b.Kind switch
                    {
                        Circle => Overlap.CircleTriangle(b.Center, b.Radius, a.P0, a.P1, a.P2),
                        Box => Overlap.BoxTriangle(b.Center, b.Half, a.P0, a.P1, a.P2),
                        Triangle => Overlap.TriangleTriangle(a.P0, a.P1, a.P2, b.P0, b.P1, b.P2),
                        _ => false,
                    };
            }
            return false;
        }
    }
}
