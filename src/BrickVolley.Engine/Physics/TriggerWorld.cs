using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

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
/// lookup table. A ball (a small unscaled circle straight under its space) is kept in a flat array of the
/// pass from step to step: its moves and switches are written there as they happen, so a pass reads none
/// of its objects. Steady state allocates nothing: every buffer is reused and only grows, and
/// <see cref="Reserve"/> grows them ahead of a volley. With thousands of moving shapes the meeting may be
/// shared with the process's <see cref="WorkerGang"/>, while that proves quicker, with the same outcome.
/// </remarks>
public sealed class TriggerWorld : ILeadingJob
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
    // each static shape's switched-since-the-last-pass flag as the grid was built: one switched makes the
    // grid be built at the next pass, so between builds the flags are all off (cleared after the pass)
    private bool[] _gridToggled = new bool[64];
    private bool _gridToggledAny;
    private CellSpan[] _gridCells = new CellSpan[64]; // the cells each static shape is listed in
    private readonly int[] _gridCellStart = new int[CellCount + 1];
    private readonly int[] _gridCellFill = new int[CellCount];
    private CellEntry[] _gridItems = new CellEntry[256];
    private int _fullestCell;
    private uint _gridLayers, _gridMasks;
    private bool _staticsDirty = true;
    private HashSet<long> _staticPairs = new(), _staticPairsNext = new();

    // the near grid, for the moving circles (every ball): finer cells, each listing every static shape
    // whose box grown by NearRadius reaches into it, so a circle no larger than that finds all it can
    // touch in the one cell holding its centre, and no pair is met twice
    private const float NearRadius = 16f;
    private const float NearMargin = NearRadius + 1f; // a unit more: the grown box never misses by a rounding
    private const float NearCellSize = 32f;
    private const int NearCells = 64;
    private const int NearCellCount = NearCells * NearCells;
    private readonly int[] _nearStart = new int[NearCellCount + 1];
    private readonly int[] _nearFill = new int[NearCellCount];
    private int[] _nearItems = new int[512]; // static shapes' places in the grid
    // the same lists as blocks of four shapes side by side, so a circle tests four at once, by kind: boxes,
    // triangles and any other kind. Every cell has one block of boxes and one of triangles of its own, tested
    // whether full or not, so a ball's test takes the same way whatever cell it is in; a cell with more than
    // four of a kind, or another kind, has more blocks after those
    private readonly NearRun<NearBoxes> _nearBoxes = new();
    private readonly NearRun<NearTriangles> _nearTriangles = new();
    private readonly NearRun<NearBounds> _nearOthers = new();
    private readonly bool[] _nearMore = new bool[NearCellCount]; // a cell with more than its first blocks hold
    private CellSpan[] _nearCells = new CellSpan[64]; // the near cells each static shape is listed in
    private Vector128<float>[] _gridBoxes = new Vector128<float>[64]; // each static shape's box, as CellEntry keeps it

    // the moving shapes of this pass
    // per place in _movers (the pass keeps places and ids rather than references: storing a number
    // costs no write barrier and no array type check, and a ball is stored several times a step)
    private Shape[] _moverShapes = new Shape[256];
    private bool[] _moverMeetsMovers = new bool[256];
    // what a pass reads of each place in turn, side by side in one entry, so a ball's pass reads one stream;
    // the two switches a contact handler may flip, at any place in any order, are kept apart in small arrays
    private MoverPlace[] _places = new MoverPlace[256];
    private bool[] _placeEnabled = new bool[256]; // the collider's own switch
    private bool[] _placeToggled = new bool[256]; // switched off (or its object deactivated) since the last pass
    // a circle's entry stays current from pass to pass while nothing but its position and its switch
    // changes: both are written into it as they happen (GameObject.PhysicsPlace), anything else marks it
    // for a new description, so a pass reads no ball's objects
    private bool _allStale = true;
    private int _handlersAtPlaces;
    private bool _moversMayMeet; // some moving shapes' layers and masks could pair them with each other
    private int _described; // places described so far in this pass: pieces wait for their shapes
    private uint _describedLayers, _describedMasks;

    // the grid of moving shapes that meet moving shapes: cells are valid only when stamped with this pass
    private readonly int[] _moverCellHead = new int[CellCount];
    private readonly int[] _moverCellStamp = new int[CellCount];
    private int[] _moverNodeItem = new int[256], _moverNodeNext = new int[256];
    private int _pass;

    // the moving shapes are met in pieces of consecutive shapes; with many of them the pieces run on the
    // worker gang's threads, each writing only its own buffers and its own shapes, so the outcome is the
    // same however the pieces are shared out
    private const int MaxPieces = 32;
    private readonly MoverPiece?[] _pieces = new MoverPiece?[MaxPieces];
    private int _pieceCount;
    private bool _moversMeet, _anyStatic;

    /// <summary>Moving shapes in a piece when the pieces are shared out.</summary>
    internal int PieceSize { get; set; } = 512;

    /// <summary>Live moving shapes from which the pass shares its pieces with other threads.</summary>
    internal int ShareFrom { get; set; } = 2048;

    /// <summary>
    /// The threads that take pieces: a gang given here (a test's) takes them whenever there are several; the
    /// process's shared gang takes them only while sharing proves quicker than the calling thread alone.
    /// </summary>
    internal WorkerGang? Gang { get; set; }

    // what a pass of many movers costs, in stopwatch ticks per mover, alone and shared (0: not known yet):
    // on a loaded machine the helpers may be kept off their cores, and then the calling thread alone is
    // quicker; now and then a pass goes the other way, to see whether that has changed
    private double _aloneCost, _sharedCost;
    private int _sharingPasses;
    private const int ProbeEvery = 64;

    private bool ShareThisPass()
    {
        if (Gang != null) return true;
        if (_aloneCost == 0) return false;
        if (_sharedCost == 0) return true;
        bool shared = _sharedCost < _aloneCost;
        return ++_sharingPasses % ProbeEvery == 0 ? !shared : shared;
    }

    // the cost kept is near the slow end of what the passes took, not their mean: it rises quickly with a
    // slow pass and comes down slowly, so the way chosen is the one whose slow steps are the quicker (a
    // gang whose helpers are often kept waiting loses, however quick it is when they are not)
    private void Cost(bool shared, long ticks)
    {
        double perMover = (double)ticks / Math.Max(1, _moverCount);
        ref double cost = ref shared ? ref _sharedCost : ref _aloneCost;
        if (cost == 0) cost = perMover;
        else cost += (perMover - cost) * (perMover > cost ? 0.25 : 1.0 / 32);
    }

    // colliders switched off since the last pass, held in a struct so storing one needs no array type check
    private Held[] _toggled = new Held[64];
    private int _toggledCount;
    private int[] _toggledPlaces = new int[64];
    private int _toggledPlaceCount;

    /// <summary>Counts contact handlers ever added in this world: a mover found with none still has none while it stands.</summary>
    internal int HandlersAdded;
    private int _handlersAtDescribe;

    // reports as the two colliders' places in registration order, the earlier first
    private Report[] _reports = new Report[256];
    private Report[] _sortScratch = new Report[256];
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
        c.Pass = this;
        c.ContactCount = 0;
        _all.Add(c);
        _registered++;
        _classesChanged = true;
    }

    internal void Remove(Collider c)
    {
        if (c.Id < 0) return;
        c.Id = -1; // dropped from the list at the next pass
        c.Place = -1; // and its switch no longer tells a place
        c.ContactCount = 0;
        _registered--;
        _removedAny = true;
        _classesChanged = true;
    }

    /// <summary>A collider moved between the static and the moving kind; it counts as switched off and on.</summary>
    internal void ClassesChanged() => _classesChanged = true;

    internal void MarkToggled(Collider c)
    {
        if (c.Id < 0) return;
        int place = c.Place;
        if (place >= 0)
        {
            ToggledAt(place);
            return;
        }
        if (c.Toggled) return;
        c.Toggled = true;
        if (_toggledCount == _toggled.Length) Array.Resize(ref _toggled, _toggledCount * 2);
        _toggled[_toggledCount++].C = c;
    }

    /// <summary>A moving shape's object moved: its flat entry takes the new centre at once.</summary>
    internal void MoverMoved(int place, System.Numerics.Vector3 position)
    {
        ref var c = ref _places[place].Circle;
        c.X = position.X + c.OffsetX;
        c.Y = position.Y + c.OffsetY;
    }

    /// <summary>A moving shape was switched on or off (switched off, it counts as switched since the last pass).</summary>
    internal void MoverSwitched(int place, bool enabled)
    {
        _placeEnabled[place] = enabled;
        if (!enabled) ToggledAt(place);
    }

    // a moving shape's flag is kept by its place: clearing it after the pass reads no collider
    private void ToggledAt(int place)
    {
        if (_placeToggled[place]) return;
        _placeToggled[place] = true;
        if (_toggledPlaceCount == _toggledPlaces.Length) Array.Resize(ref _toggledPlaces, _toggledPlaceCount * 2);
        _toggledPlaces[_toggledPlaceCount++] = place;
    }

    /// <summary>Something that describes a moving shape changed (its size, layers, scale, parent, activity): it is described anew at the next pass.</summary>
    internal void MoverChanged(int place) => _places[place].Current = false;

    /// <summary>An object became or stopped being a physics space: every moving shape is described anew.</summary>
    internal void SpacesChanged() => _allStale = true;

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
        for (int i = 0; i < _toggledCount; i++)
        {
            _toggled[i].C.Toggled = false;
            _toggled[i].C = null!;
        }
        _toggledCount = 0;
        if (_gridToggledAny)
        {
            Array.Clear(_gridToggled);
            _gridToggledAny = false;
        }
        for (int i = 0; i < _toggledPlaceCount; i++) _placeToggled[_toggledPlaces[i]] = false;
        _toggledPlaceCount = 0;
        LastPairsTested = _tested;
        LastReports = _reportCount;
        Deliver();
    }

    // ---- the two kinds ----

    private void Classify()
    {
        _classesChanged = false;
        _staticsDirty = true;
        if (_removedAny)
        {
            _all.RemoveAll(_removed);
            _removedAny = false;
        }
        // the movers' memory of their last contacts is kept by their place in the list: across a new
        // list it rides on the colliders
        for (int i = 0; i < _moverCount; i++)
        {
            ref var memory = ref _places[i].Memory;
            var m = _movers[i];
            m.ContactPiece = memory.Piece;
            m.ContactStart = memory.Start;
            m.ContactCount = m.Id < 0 ? 0 : memory.Count;
        }
        for (int i = 0; i < _moverCount; i++)
        {
            var m = _movers[i];
            m.Place = -1;
            m.GameObject.PhysicsPlace = -1;
            // a flag kept by the old place goes with the collider to its new one
            if (_placeToggled[i])
            {
                _placeToggled[i] = false;
                if (!m.Toggled && m.Id >= 0) MarkToggled(m);
            }
        }
        _toggledPlaceCount = 0;
        _staticCount = 0;
        _moverCount = 0;
        for (int i = 0; i < _all.Count; i++)
        {
            var c = _all[i];
            c.Rank = i;
            if (c.IsStatic) Push(ref _statics, ref _staticCount, c);
            else
            {
                // an object with more than one moving circle has its first one written as it moves
                c.Place = _moverCount;
                if (c is CircleCollider && c.GameObject.PhysicsPlace < 0) c.GameObject.PhysicsPlace = _moverCount;
                Push(ref _movers, ref _moverCount, c);
            }
        }
        _allStale = true;
        Array.Clear(_statics, _staticCount, _statics.Length - _staticCount);
        Array.Clear(_movers, _moverCount, _movers.Length - _moverCount);
        if (_places.Length < _movers.Length) MakeMoverPlaces(_movers.Length);
        for (int i = 0; i < _moverCount; i++)
        {
            if (!_movers[i].Toggled) continue;
            _placeToggled[i] = true;
            if (_toggledPlaceCount == _toggledPlaces.Length) Array.Resize(ref _toggledPlaces, _toggledPlaceCount * 2);
            _toggledPlaces[_toggledPlaceCount++] = i;
        }
        uint layers = 0, masks = 0;
        for (int i = 0; i < _moverCount; i++)
        {
            var m = _movers[i];
            _places[i].Memory = new MoverMemory { Piece = m.ContactPiece, Start = m.ContactStart, Count = m.ContactCount };
            layers |= 1u << m.Layer;
            masks |= m.Mask;
        }
        _moversMayMeet = (layers & masks) != 0;
        if (_rankCounts.Length < _all.Count + 1) _rankCounts = new int[(_all.Count + 1) * 2];
    }

    // made with the pass: the first removal is mostly a brick breaking in the air, where a delegate made
    // then would be garbage
    private readonly Predicate<Collider> _removed = static c => c.Id < 0;

    // (made anew, not copied: every place is described again after the movers are sorted)
    private void MakeMoverPlaces(int n)
    {
        _places = new MoverPlace[n];
        _placeEnabled = new bool[n];
        _placeToggled = new bool[n];
        _moverShapes = new Shape[n];
        _moverMeetsMovers = new bool[n];
    }

    /// <summary>The most contacts a moving shape is counted on for the pass's buffers; more only grow them.</summary>
    private const int ContactsPerMover = 4;

    /// <summary>
    /// Makes the pass's buffers big enough for <paramref name="movers"/> more moving shapes than are registered
    /// now, each touching a few shapes at once, so the passes that follow grow nothing (a volley about to
    /// fly). The movers' places are kept as they are; a new list of movers still describes every one anew.
    /// </summary>
    public void Reserve(int movers)
    {
        int total = _registered + Math.Max(0, movers);
        if (_movers.Length < total)
        {
            Array.Resize(ref _movers, total);
            if (_places.Length < total)
            {
                // the places' contents must survive until the next sorting of the movers
                Array.Resize(ref _places, total);
                Array.Resize(ref _placeEnabled, total);
                Array.Resize(ref _placeToggled, total);
                Array.Resize(ref _moverShapes, total);
                Array.Resize(ref _moverMeetsMovers, total);
            }
        }
        if (_statics.Length < total) Array.Resize(ref _statics, total);
        if (_rankCounts.Length < total + 1) _rankCounts = new int[total + 1];
        int contacts = total * ContactsPerMover;
        if (_reports.Length < contacts)
        {
            Array.Resize(ref _reports, contacts);
            _sortScratch = new Report[contacts];
        }
        if (_toggled.Length < total) Array.Resize(ref _toggled, total);
        if (_toggledPlaces.Length < total) Array.Resize(ref _toggledPlaces, total);
        if (_moversMayMeet && _moverNodeItem.Length < contacts)
        {
            Array.Resize(ref _moverNodeItem, contacts);
            Array.Resize(ref _moverNodeNext, contacts);
        }
        // the pieces the movers will be met in, one when they are few, each with room for its share
        int pieces = total >= ShareFrom ? Math.Clamp((total + PieceSize - 1) / PieceSize, 1, MaxPieces) : 1;
        int share = (total + pieces - 1) / pieces * ContactsPerMover;
        for (int p = 0; p < pieces; p++) (_pieces[p] ??= new MoverPiece()).Reserve(share, _fullestCell);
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
        if (now.Bit != was.Bit || now.Mask != was.Mask || NearKindOf(in now) != NearKindOf(in was)) return false;
        CellRange(in now, out int x0, out int x1, out int y0, out int y1);
        var listed = _gridCells[g];
        if (x0 < listed.X0 || x1 > listed.X1 || y0 < listed.Y0 || y1 > listed.Y1) return false;
        if (!_nearCells[g].Holds(NearRange(in now))) return false;
        was = now;
        _gridBoxes[g] = CellEntry.Box(in now);
        UpdateNearBlocks(g);
        // the cells keep their lists; the shape's entry in each of them takes the new box
        var entry = CellEntry.Of(in now, g, listed);
        for (int y = listed.Y0; y <= listed.Y1; y++)
            for (int x = listed.X0; x <= listed.X1; x++)
            {
                int cell = y * Cells + x;
                for (int p = _gridCellStart[cell], end = _gridCellStart[cell + 1]; p < end; p++)
                    if (_gridItems[p].Index == g) { _gridItems[p] = entry; break; }
            }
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
                Array.Resize(ref _gridToggled, _gridCount * 2);
                Array.Resize(ref _gridCells, _gridCount * 2);
                Array.Resize(ref _nearCells, _gridCount * 2);
                Array.Resize(ref _gridBoxes, _gridCount * 2);
            }
            _gridColliders[_gridCount] = s;
            _gridToggled[_gridCount] = s.Toggled;
            _gridToggledAny |= s.Toggled;
            s.GridIndex = _gridCount;
            ref var shape = ref _gridShapes[_gridCount];
            Shape.Describe(s, ref shape);
            CellRange(in shape, out _gridCells[_gridCount].X0, out _gridCells[_gridCount].X1, out _gridCells[_gridCount].Y0, out _gridCells[_gridCount].Y1);
            _nearCells[_gridCount] = NearRange(in shape);
            _gridBoxes[_gridCount] = CellEntry.Box(in shape);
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
        if (_gridItems.Length < inserts) _gridItems = new CellEntry[inserts * 2];
        int run = 0;
        for (int k = 0; k < CellCount; k++) { _gridCellStart[k] = run; run += _gridCellFill[k]; }
        _gridCellStart[CellCount] = run;
        _fullestCell = 0;
        for (int k = 0; k < CellCount; k++) _fullestCell = Math.Max(_fullestCell, _gridCellFill[k]);
        Array.Clear(_gridCellFill);
        for (int i = 0; i < _gridCount; i++)
        {
            var (x0, x1, y0, y1) = _gridCells[i];
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int cell = y * Cells + x;
                    _gridItems[_gridCellStart[cell] + _gridCellFill[cell]++] = CellEntry.Of(in _gridShapes[i], i, _gridCells[i]);
                }
        }
        BuildNearGrid();
    }

    private void BuildNearGrid()
    {
        Array.Clear(_nearFill);
        int inserts = 0;
        for (int i = 0; i < _gridCount; i++)
        {
            var (x0, x1, y0, y1) = _nearCells[i];
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) { _nearFill[y * NearCells + x]++; inserts++; }
        }
        if (_nearItems.Length < inserts) _nearItems = new int[inserts * 2];
        int run = 0;
        for (int k = 0; k < NearCellCount; k++) { _nearStart[k] = run; run += _nearFill[k]; }
        _nearStart[NearCellCount] = run;
        // a piece's buffer of shapes near a ball takes a near cell's list and four lanes more
        for (int k = 0; k < NearCellCount; k++) _fullestCell = Math.Max(_fullestCell, _nearFill[k] + 4);
        Array.Clear(_nearFill);
        for (int i = 0; i < _gridCount; i++)
        {
            var (x0, x1, y0, y1) = _nearCells[i];
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int cell = y * NearCells + x;
                    _nearItems[_nearStart[cell] + _nearFill[cell]++] = i;
                }
        }
        BuildNearBlocks();
    }

    /// <summary>Lays each near cell's list out in blocks of four, by kind.</summary>
    private void BuildNearBlocks()
    {
        _nearBoxes.Begin(hasFirst: true);
        _nearTriangles.Begin(hasFirst: true);
        _nearOthers.Begin(hasFirst: false);
        for (int k = 0; k < NearCellCount; k++)
        {
            int boxes = 0, triangles = 0, others = 0;
            for (int p = _nearStart[k], end = _nearStart[k + 1]; p < end; p++)
                switch (NearKindOf(in _gridShapes[_nearItems[p]]))
                {
                    case NearKind.Box: boxes++; break;
                    case NearKind.Triangle: triangles++; break;
                    default: others++; break;
                }
            _nearBoxes.Count(k, boxes);
            _nearTriangles.Count(k, triangles);
            _nearOthers.Count(k, others);
            _nearMore[k] = boxes > 4 || triangles > 4 || others > 0;
        }
        _nearBoxes.Lay();
        _nearTriangles.Lay();
        _nearOthers.Lay();
        for (int k = 0; k < NearCellCount; k++)
        {
            int box = 0, triangle = 0, other = 0;
            for (int p = _nearStart[k], end = _nearStart[k + 1]; p < end; p++)
            {
                int g = _nearItems[p];
                ref var shape = ref _gridShapes[g];
                switch (NearKindOf(in shape))
                {
                    case NearKind.Box: _nearBoxes.Set(k, box++, in shape, g); break;
                    case NearKind.Triangle: _nearTriangles.Set(k, triangle++, in shape, g); break;
                    default: _nearOthers.Set(k, other++, in shape, g); break;
                }
            }
        }
    }

    /// <summary>A static shape changed within its near cells: its lane in each of their blocks takes the new shape.</summary>
    private void UpdateNearBlocks(int g)
    {
        ref var shape = ref _gridShapes[g];
        var kind = NearKindOf(in shape);
        var (x0, x1, y0, y1) = _nearCells[g];
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = y * NearCells + x;
                switch (kind)
                {
                    case NearKind.Box: _nearBoxes.Update(cell, in shape, g); break;
                    case NearKind.Triangle: _nearTriangles.Update(cell, in shape, g); break;
                    default: _nearOthers.Update(cell, in shape, g); break;
                }
            }
    }

    private enum NearKind : byte { Box, Triangle, Other }

    /// <summary>
    /// Which run of the near blocks a static shape goes to. A box goes to the boxes only with a finite centre
    /// and half sizes that are not negative: there its exact test is the only test, and such a box meets a
    /// circle exactly when the general test says so; any other box takes the rough test first, as every
    /// other kind does.
    /// </summary>
    private static NearKind NearKindOf(in Shape s) => s.Kind switch
    {
        Shape.Box when float.IsFinite(s.Center.X) && float.IsFinite(s.Center.Y)
            && s.Half.X >= 0f && s.Half.Y >= 0f && float.IsFinite(s.Half.X) && float.IsFinite(s.Half.Y) => NearKind.Box,
        Shape.Triangle => NearKind.Triangle,
        _ => NearKind.Other,
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int NearCoord(float v)
    {
        int i = (int)((v - Origin) * (1f / NearCellSize));
        return i < 0 ? 0 : i >= NearCells ? NearCells - 1 : i;
    }

    /// <summary>The near cells a static shape is listed in: those its box grown by the margin reaches.</summary>
    private static CellSpan NearRange(in Shape s) => new()
    {
        X0 = NearCoord(s.Min.X - NearMargin), X1 = NearCoord(s.Max.X + NearMargin),
        Y0 = NearCoord(s.Min.Y - NearMargin), Y1 = NearCoord(s.Max.Y + NearMargin),
    };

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
                            int j = _gridItems[p].Index;
                            if (j <= i) continue;
                            ref var b = ref _gridShapes[j];
                            var ca = _gridColliders[i];
                            var cb = _gridColliders[j];
                            if (!Candidates(in a, in b, x, y, ref _tested)) continue;
                            long key = ((long)ca.Id << 32) | (uint)cb.Id; // grid order is registration order
                            _staticPairsNext.Add(key);
                            if (!_staticPairs.Contains(key) || ca.Toggled || cb.Toggled) AddReport(ca.Rank, cb.Rank);
                        }
                    }
            }
        }
        (_staticPairs, _staticPairsNext) = (_staticPairsNext, _staticPairs);
    }

    // ---- moving shapes ----

    /// <summary>
    /// Describes the live moving shapes and finds what each of them meets, in pieces of consecutive places.
    /// The calling thread describes while the gang's threads meet the pieces already described; when some
    /// moving shapes can meet each other (balls never do), all are described first and the grid of those
    /// shapes is built before any piece is met.
    /// </summary>
    private void DetectMovers()
    {
        _pass++;
        _anyStatic = _gridCount > 0;

        // every piece turns its buffers over, used or not: a shape looks up its last contacts in the
        // piece it was in at the last pass
        for (int p = 0; p < MaxPieces; p++) _pieces[p]?.TurnOver();
        bool many = _moverCount >= ShareFrom;
        long began = many ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        int pieces = many && ShareThisPass() ? Math.Clamp((_moverCount + PieceSize - 1) / PieceSize, 1, MaxPieces) : 1;
        _pieceCount = pieces;
        // each piece has room for two contacts of each of its shapes before it meets them: a piece first used
        // late (the helpers taking over from the calling thread) grows no buffer step after step
        for (int p = 0; p < pieces; p++)
        {
            PieceRange(p, pieces, out int from, out int to);
            (_pieces[p] ??= new MoverPiece()).Prepare(_fullestCell, (to - from) * 2);
        }

        Volatile.Write(ref _described, 0);
        _describedLayers = _describedMasks = 0;
        _handlersAtDescribe = HandlersAdded;
        // whether an object has a contact handler is kept in its circle's entry: a handler added anywhere
        // has every entry described anew
        if (_handlersAtPlaces != HandlersAdded) { _handlersAtPlaces = HandlersAdded; _allStale = true; }
        if (_allStale)
        {
            for (int i = 0; i < _moverCount; i++) _places[i].Current = false;
            _allStale = false;
        }
        _moversMeet = false;
        if (_moversMayMeet)
        {
            DescribeMovers();
            _moversMeet = BuildMoverGrid(_describedLayers, _describedMasks);
        }
        if (pieces == 1)
        {
            if (!_moversMayMeet) DescribeMovers();
            MeetPiece(0);
        }
        else (Gang ?? WorkerGang.Shared).Run(this, pieces);

        for (int p = 0; p < pieces; p++) _tested += _pieces[p]!.Tested;
        GatherReports(pieces);
        if (many && Gang == null) Cost(pieces > 1, System.Diagnostics.Stopwatch.GetTimestamp() - began);
    }

    void ILeadingJob.Lead() => DescribeMovers();

    /// <summary>Describes every moving shape in place order, telling the pieces how far it has come.</summary>
    private void DescribeMovers()
    {
        if (Volatile.Read(ref _described) == _moverCount) return;
        uint layers = 0, masks = 0;
        try
        {
            DescribeAll(ref layers, ref masks);
        }
        finally
        {
            // whatever happens, no piece waits for ever
            Volatile.Write(ref _described, _moverCount);
            _describedLayers = layers;
            _describedMasks = masks;
        }
    }

    private void DescribeAll(ref uint layers, ref uint masks)
    {
        for (int p = 0; p < _pieceCount; p++)
        {
            PieceRange(p, out int from, out int to);
            for (int i = from; i < to; i++)
            {
                ref var place = ref _places[i];
                if (place.Current)
                {
                    // (only near circles are kept current while on, and only while moving shapes never meet
                    // each other, so the layers gathered here are not needed for them; any shape is kept
                    // current while it is off, and described in full once it is on)
                    bool on = _placeEnabled[i] & place.Alive;
                    if (place.Near || !on)
                    {
                        place.Live = on;
                        if (!on) place.Memory.Count = 0;
                        continue;
                    }
                }
                var m = _movers[i];
                // a ball is met through the near grid, from its entry in the flat array of circles; when
                // moving shapes may meet each other every shape is described in full for the mover grid
                if (!_moversMayMeet && m is CircleCollider circle && MovingCircle.Describe(circle, ref place.Circle))
                {
                    var o = m.GameObject;
                    bool enabled = m.Enabled, alive = !m.Destroyed && o.IsAlive && o.ActiveInHierarchy;
                    _placeEnabled[i] = enabled;
                    place.Alive = alive;
                    place.Current = o.PhysicsPlace == i;
                    place.Near = true;
                    bool on = enabled & alive;
                    place.Live = on;
                    if (!on) { place.Memory.Count = 0; continue; }
                    layers |= place.Circle.Bit;
                    masks |= place.Circle.Mask;
                    continue;
                }
                bool live = m.IsLive;
                place.Live = live;
                place.Current = false;
                if (!live)
                {
                    place.Memory.Count = 0;
                    // a shape that is off (a ball waiting in its pool) stays so until its switch, its object's
                    // activity or its place in the tree changes, each written to its entry or marking it, so
                    // it is not described again at every pass while it waits
                    var o = m.GameObject;
                    if (o.PhysicsPlace == i)
                    {
                        _placeEnabled[i] = m.Enabled;
                        place.Alive = !m.Destroyed && o.IsAlive && o.ActiveInHierarchy;
                        place.Near = false;
                        place.Current = true;
                    }
                    continue;
                }
                place.Near = false;
                ref var shape = ref _moverShapes[i];
                Shape.Describe(m, ref shape);
                shape.Toggled = _placeToggled[i]; // (beside the position: no line of its own)
                layers |= shape.Bit;
                masks |= shape.Mask;
            }
            Volatile.Write(ref _described, to);
        }
    }

    private void PieceRange(int index, out int from, out int to) => PieceRange(index, _pieceCount, out from, out to);

    private void PieceRange(int index, int pieces, out int from, out int to)
    {
        from = (int)((long)_moverCount * index / pieces);
        to = (int)((long)_moverCount * (index + 1) / pieces);
    }

    void IPiecewiseJob.RunPiece(int piece) => MeetPiece(piece);

    private void MeetPiece(int index)
    {
        PieceRange(index, out int from, out int to);
        if (Volatile.Read(ref _described) < to)
        {
            var wait = new SpinWait();
            while (Volatile.Read(ref _described) < to) wait.SpinOnce(sleep1Threshold: -1);
        }
        var piece = _pieces[index]!;
        // the piece's counters live on this thread's stack while it works: pieces running side by side
        // would otherwise keep taking each other's cache lines
        var work = new PieceWork(piece);
        bool anyStatic = _anyStatic;
        for (int i = from; i < to; i++)
        {
            ref var place = ref _places[i];
            if (!place.Live) continue;
            // (a piece reads and writes no collider: only the shapes described for it and the movers'
            // memory, so the thread that moves the balls finds the colliders in its own cache afterwards)
            if (place.Near)
            {
                MeetNear(ref work, index, ref place, i, anyStatic);
                continue;
            }
            ref var memory = ref place.Memory;
            int lastStart = memory.Start, lastCount = memory.Count;
            var lastContacts = lastCount > 0 ? _pieces[memory.Piece]!.LastContacts : Array.Empty<int>();
            int start = work.ContactCount;
            ref var a = ref _moverShapes[i];
            if (_anyStatic && (a.Mask & _gridLayers) != 0 && (a.Bit & _gridMasks) != 0)
                MeetStatics(ref work, in a, lastContacts, lastStart, lastCount);
            if (_moversMeet && _moverMeetsMovers[i])
                MeetMovers(ref work, i, in a, lastContacts, lastStart, lastCount);
            memory = new MoverMemory { Piece = index, Start = start, Count = work.ContactCount - start };
        }
        work.Finish();
    }

    /// <summary>
    /// The static shapes a moving shape overlaps. The cells' entries carry each shape's box and layers, so
    /// the shapes that are not near cost a few comparisons in a row of memory; a pair that shares several
    /// cells is taken once, in the cell holding the corner where the two boxes begin to overlap.
    /// </summary>
    private void MeetStatics(ref PieceWork work, in Shape a, int[] lastContacts, int lastStart, int lastCount)
    {
        CellRange(in a, out int x0, out int x1, out int y0, out int y1);
        bool oneCell = x0 == x1 && y0 == y1;
        var query = CellEntry.Query(in a);
        var items = _gridItems;
        var near = work.Near;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = y * Cells + x;
                // first the boxes, with no branch to guess wrong: most entries of a cell are not near
                int found = 0;
                for (int p = _gridCellStart[cell], end = _gridCellStart[cell + 1]; p < end; p++)
                {
                    near[found] = p;
                    found += items[p].Meets(query) ? 1 : 0;
                }
                for (int f = 0; f < found; f++)
                {
                    ref var e = ref items[near[f]];
                    if ((a.Mask & e.Bit) == 0 || (e.Mask & a.Bit) == 0) continue;
                    if (!oneCell && e.Spans
                        && (CellCoord(MathF.Max(a.Min.X, e.MinX)) != x || CellCoord(MathF.Max(a.Min.Y, e.MinY)) != y)) continue;
                    ref var b = ref _gridShapes[e.Index];
                    if (b.Space != a.Space || b.Owner == a.Owner) continue;
                    work.Tested++;
                    if (!Shape.Overlaps(in a, in b)) continue;
                    AddContact(ref work, in a, in b, _gridToggled[e.Index], lastContacts, lastStart, lastCount);
                }
            }
    }

    /// <summary>
    /// The static shapes a moving circle overlaps, from the near cell holding its centre, four shapes at a
    /// time: boxes straight by their exact test (the same operations in the same order as
    /// <see cref="Overlap.CircleBox"/>), triangles four at once by their boxes and then the circle-triangle
    /// test, any other kind by its box and then one by one; only the hits have their layers, space and owner
    /// checked.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MeetNear(ref PieceWork work, int index, ref MoverPlace place, int i, bool anyStatic)
    {
        ref var a = ref place.Circle;
        bool toggled = _placeToggled[i];
        ref var memory = ref place.Memory;
        int lastStart = memory.Start, lastCount = memory.Count;
        var lastContacts = lastCount > 0 ? _pieces[memory.Piece]!.LastContacts : Array.Empty<int>();
        int start = work.ContactCount;
        float x = a.X, y = a.Y, r = a.R;
        // (a circle whose centre is not a number meets nothing, as the general test finds)
        if (anyStatic && (a.Mask & _gridLayers) != 0 && (a.Bit & _gridMasks) != 0 && !float.IsNaN(x) && !float.IsNaN(y))
        {
            // first the geometry alone, written down with as few branches as can be: which way a test goes
            // is a toss-up for the processor, ball after ball; then what was found is checked and told
            int cell = NearCoord(y) * NearCells + NearCoord(x);
            var found = work.Near;
            int nf = FindNear(x, y, r, cell, found);

            for (int f = 0; f < nf; f++)
            {
                int g = found[f];
                ref var s = ref _gridShapes[g];
                if ((a.Mask & s.Bit) == 0 || (s.Mask & a.Bit) == 0 || s.Space != a.Space || s.Owner == a.Owner) continue;
                AddContact(ref work, toggled, a.Rank, s.Id, s.Rank, _gridToggled[g], lastContacts, lastStart, lastCount, a.Quiet);
            }
            work.Tested += nf;
        }
        memory = new MoverMemory { Piece = index, Start = start, Count = work.ContactCount - start };
    }

    /// <summary>
    /// Writes down the static shapes of a near cell that the circle overlaps, by geometry alone (their
    /// places in the grid, in <paramref name="found"/>, which has room for every shape of the fullest cell and
    /// four more), and returns how many.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int FindNear(float x, float y, float r, int cell, int[] found)
    {
        var px = Vector128.Create(x);
        var py = Vector128.Create(y);
        var r2 = Vector128.Create(r * r);
        var box = new NearBox(x, y, r);
        ref var boxes = ref _nearBoxes.Blocks[cell];
        ref var triangles = ref _nearTriangles.Blocks[cell];
        int nf = Keep(found, 0, boxes.CircleHits(px, py, r2), boxes.Places);
        nf = Keep(found, nf, triangles.CircleHits(in box, px, py, r2), triangles.Places);
        return _nearMore[cell] ? FindMore(x, y, r, cell, found, nf) : nf;
    }

    /// <summary>Writes all four lanes' places from <paramref name="at"/> on, each kept only when it is a hit: no branch to guess.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Keep(int[] found, int at, uint hits, Vector128<int> places)
    {
        found[at] = places.GetElement(0);
        at += (int)(hits & 1);
        found[at] = places.GetElement(1);
        at += (int)((hits >> 1) & 1);
        found[at] = places.GetElement(2);
        at += (int)((hits >> 2) & 1);
        found[at] = places.GetElement(3);
        return at + (int)(hits >> 3);
    }

    /// <summary>The blocks of a near cell after its first two: more boxes and triangles, and any other kind.</summary>
    private int FindMore(float x, float y, float r, int cell, int[] found, int nf)
    {
        var px = Vector128.Create(x);
        var py = Vector128.Create(y);
        var r2 = Vector128.Create(r * r);
        var q = new NearBox(x, y, r);
        var boxes = _nearBoxes;
        for (int b = boxes.From[cell], end = boxes.From[cell + 1]; b < end; b++)
            nf = Keep(found, nf, boxes.Blocks[b].CircleHits(px, py, r2), boxes.Blocks[b].Places);
        var triangles = _nearTriangles;
        for (int b = triangles.From[cell], end = triangles.From[cell + 1]; b < end; b++)
            nf = Keep(found, nf, triangles.Blocks[b].CircleHits(in q, px, py, r2), triangles.Blocks[b].Places);
        var others = _nearOthers;
        for (int b = others.From[cell], end = others.From[cell + 1]; b < end; b++)
        {
            ref var block = ref others.Blocks[b];
            uint near = block.Meets(in q);
            while (near != 0)
            {
                int g = block.Place(BitOperations.TrailingZeroCount(near));
                near &= near - 1;
                found[nf] = g;
                nf += Shape.CircleOverlaps(new Vector2(x, y), r, in _gridShapes[g]) ? 1 : 0;
            }
        }
        return nf;
    }

    private bool BuildMoverGrid(uint moverLayers, uint moverMasks)
    {
        int meeting = 0;
        for (int k = 0; k < _moverCount; k++)
        {
            ref var s = ref _moverShapes[k];
            bool meets = _places[k].Live && (s.Bit & moverMasks) != 0 && (s.Mask & moverLayers) != 0;
            _moverMeetsMovers[k] = meets;
            if (meets) meeting++;
        }
        if (meeting < 2) return false;
        int nodes = 0;
        for (int k = 0; k < _moverCount; k++)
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
    private void MeetMovers(ref PieceWork work, int k, in Shape a, int[] lastContacts, int lastStart, int lastCount)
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
                    if (j <= k) continue;
                    ref var b = ref _moverShapes[j];
                    if (!Candidates(in a, in b, x, y, ref work.Tested)) continue;
                    AddContact(ref work, in a, in b, b.Toggled, lastContacts, lastStart, lastCount);
                }
            }
    }

    /// <summary>
    /// Whether two shapes met in cell (x, y) make a pair that overlaps: they accept each other's layers,
    /// their boxes overlap, this cell holds the corner where the boxes start to overlap (so a pair sharing
    /// several cells is handled once), they share a space and belong to different objects.
    /// </summary>
    private static bool Candidates(in Shape a, in Shape b, int x, int y, ref int tested)
    {
        if ((a.Mask & b.Bit) == 0 || (b.Mask & a.Bit) == 0) return false;
        float ox = MathF.Max(a.Min.X, b.Min.X), oy = MathF.Max(a.Min.Y, b.Min.Y);
        if (ox > MathF.Min(a.Max.X, b.Max.X) || oy > MathF.Min(a.Max.Y, b.Max.Y)) return false;
        if (CellCoord(ox) != x || CellCoord(oy) != y) return false;
        if (a.Space != b.Space || a.Owner == b.Owner) return false;
        tested++;
        return Shape.Overlaps(in a, in b);
    }

    private static void AddContact(ref PieceWork work, in Shape self, in Shape other, bool otherToggled, int[] lastContacts, int lastStart, int lastCount) =>
        AddContact(ref work, self.Toggled, self.Rank, other.Id, other.Rank, otherToggled, lastContacts, lastStart, lastCount, false);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void AddContact(ref PieceWork work, bool selfToggled, int selfRank, int otherId, int otherRank, bool otherToggled, int[] lastContacts, int lastStart, int lastCount, bool selfQuiet)
    {
        work.AddContact(otherId);
        if (!selfToggled && !otherToggled)
        {
            for (int i = lastStart, end = lastStart + lastCount; i < end; i++)
                if (lastContacts[i] == otherId) return; // touching since the last pass
        }
        byte quiet = selfQuiet ? (selfRank < otherRank ? Report.QuietA : Report.QuietB) : (byte)0;
        if (selfRank < otherRank) work.AddReport(new Report(selfRank, otherRank, quiet));
        else work.AddReport(new Report(otherRank, selfRank, quiet));
    }

    // cells are a power of two wide, so a multiplication finds the cell exactly; what lies outside the
    // grid goes to its border cells
    private static int CellCoord(float v)
    {
        int i = (int)((v - Origin) * (1f / CellSize));
        return i < 0 ? 0 : i >= Cells ? Cells - 1 : i;
    }

    private static void CellRange(in Shape s, out int x0, out int x1, out int y0, out int y1)
    {
        x0 = CellCoord(s.Min.X); x1 = CellCoord(s.Max.X);
        y0 = CellCoord(s.Min.Y); y1 = CellCoord(s.Max.Y);
    }

    // ---- reports ----

    private void AddReport(int earlier, int later) => AddReport(new Report(earlier, later));

    private void AddReport(Report report)
    {
        if (_reportCount == _reports.Length)
        {
            Array.Resize(ref _reports, _reports.Length * 2);
            _sortScratch = new Report[_reports.Length];
        }
        _reports[_reportCount++] = report;
    }

    /// <summary>
    /// Puts the pieces' reports after those of the static pairs, all in registration order of the earlier
    /// collider, then of the later one. Many are counted by the earlier collider's place and laid out in
    /// linear time, straight from the pieces; the insertion sort after that only fixes the order inside
    /// each group, which the pass mostly produced already.
    /// </summary>
    private void GatherReports(int pieces)
    {
        int statics = _reportCount, n = statics;
        for (int p = 0; p < pieces; p++) n += _pieces[p]!.ReportCount;
        if (_reports.Length < n)
        {
            Array.Resize(ref _reports, n * 2);
            _sortScratch = new Report[n * 2];
        }
        var r = _reports;
        if (n <= 32)
        {
            for (int p = 0; p < pieces; p++)
            {
                var piece = _pieces[p]!;
                Array.Copy(piece.Reports, 0, r, _reportCount, piece.ReportCount);
                _reportCount += piece.ReportCount;
            }
            SortGroups(r, n);
            return;
        }
        // the counts are all zero between passes, so counting needs no clearing first
        var counts = _rankCounts;
        int top = 0;
        for (int i = 0; i < statics; i++) Count(counts, r[i].A, ref top);
        for (int p = 0; p < pieces; p++)
        {
            var piece = _pieces[p]!;
            var from = piece.Reports;
            for (int i = 0, end = piece.ReportCount; i < end; i++) Count(counts, from[i].A, ref top);
        }
        // each rank's first slot; the running sum stays in a register rather than being read back
        for (int k = 0, run = 0; k <= top; k++)
        {
            int c = counts[k];
            counts[k] = run;
            run += c;
        }
        var s = _sortScratch;
        for (int i = 0; i < statics; i++) s[counts[r[i].A]++] = r[i];
        for (int p = 0; p < pieces; p++)
        {
            var piece = _pieces[p]!;
            var from = piece.Reports;
            for (int i = 0, end = piece.ReportCount; i < end; i++) s[counts[from[i].A]++] = from[i];
        }
        Array.Clear(counts, 0, top + 1);
        // the laid-out copy becomes the list: nothing is copied back
        _sortScratch = r;
        _reports = s;
        _reportCount = n;
        SortGroups(s, n);
    }

    private static void Count(int[] counts, int rank, ref int top)
    {
        counts[rank]++;
        if (rank > top) top = rank;
    }

    // an insertion sort on one number per report: a report already in place costs one comparison that the
    // processor guesses right
    private static void SortGroups(Report[] r, int n)
    {
        for (int i = 1; i < n; i++)
        {
            var item = r[i];
            ulong key = item.Key;
            if (r[i - 1].Key <= key) continue;
            int j = i - 1;
            while (j >= 0 && key < r[j].Key) { r[j + 1] = r[j]; j--; }
            r[j + 1] = item;
        }
    }

    private void Deliver()
    {
        // handlers may register colliders as they run; those go to the end of the list, so the places
        // taken at this pass still name the same colliders
        var reports = _reports;
        int count = _reportCount;
        for (int r = 0; r < count; r++)
        {
            // the contacts come piece by piece, the balls of each in no order memory likes: with many
            // balls each would wait for its collider, so the colliders a few contacts ahead are asked for
            if (r + 2 * PrefetchAhead < count) PrefetchPlaces(reports[r + 2 * PrefetchAhead]);
            if (r + PrefetchAhead < count) PrefetchColliders(reports[r + PrefetchAhead]);
            var report = reports[r];
            var a = _all[report.A];
            var b = _all[report.B];
            // a side known to have no handler is not visited (its object stays out of the cache), unless
            // a handler was added somewhere since it was described
            bool quietHolds = HandlersAdded == _handlersAtDescribe;
            if (!quietHolds || (report.Quiet & Report.QuietA) == 0) Notify(a, b);
            if (!quietHolds || (report.Quiet & Report.QuietB) == 0) Notify(b, a);
        }
    }

    private const int PrefetchAhead = 12;

    // first the list's entries naming the colliders, then, once those are in, the colliders themselves
    private unsafe void PrefetchPlaces(Report report)
    {
        if (!Sse.IsSupported) return;
        var all = CollectionsMarshal.AsSpan(_all);
        if ((uint)report.A < (uint)all.Length) Sse.Prefetch0(Unsafe.AsPointer(ref all[report.A]));
        if ((uint)report.B < (uint)all.Length) Sse.Prefetch0(Unsafe.AsPointer(ref all[report.B]));
    }

    private void PrefetchColliders(Report report)
    {
        if (!Sse.IsSupported) return;
        var all = CollectionsMarshal.AsSpan(_all);
        if ((uint)report.A < (uint)all.Length) Prefetch(all[report.A]);
        if ((uint)report.B < (uint)all.Length) Prefetch(all[report.B]);
    }

    /// <summary>
    /// A hint to bring in the start of the collider, where everything a contact handler and a switch read of
    /// it lies (its type, object, switch, place, pass and body: the first 48 bytes, one or two cache lines);
    /// nothing is read or kept. The address is taken from the reference itself: reaching into the object for
    /// it would be a read that waits for memory, which is what the hint is there to spare.
    /// </summary>
    private static unsafe void Prefetch(Collider o)
    {
        byte* at = (byte*)Unsafe.As<Collider, nint>(ref o);
        Sse.Prefetch0(at);
        Sse.Prefetch0(at + 47);
    }

    private static void Notify(Collider self, Collider other)
    {
        var owner = self.GameObject;
        int handlers = owner.TriggerHandlers;
        if (handlers == 0) return;
        if (handlers == 1)
        {
            Answer(owner.FirstTriggerHandler!, other);
            return;
        }
        var comps = owner.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.HasTrigger) Answer(comp, other);
        }
    }

    private static void Answer(Component handler, Collider other)
    {
        if (handler.Destroyed || !handler.Enabled) return;
        try { handler.OnTriggerEnter(other); }
        catch (Exception e) { Log.Error($"contact handler {handler.GetType().Name} failed: {e}"); }
    }

    /// <summary>
    /// What one piece of moving shapes finds in a pass: their contacts (the partners' ids, each shape owning
    /// one range), the new ones among them, and how many pairs it tested. The last pass's contacts stay
    /// readable while this pass's are written.
    /// </summary>
    internal sealed class MoverPiece
    {
        public int[] Contacts = new int[256], LastContacts = new int[256];
        public int ContactCount;
        public Report[] Reports = new Report[64];
        public int ReportCount;
        public int Tested;
        public int[] Near = new int[16]; // a cell's entries whose boxes meet the shape's: as many as the fullest cell holds

        public void TurnOver()
        {
            (Contacts, LastContacts) = (LastContacts, Contacts);
            ContactCount = 0;
        }

        public void Reserve(int contacts, int fullestCell)
        {
            if (Contacts.Length < contacts)
            {
                Array.Resize(ref Contacts, contacts);
                Array.Resize(ref LastContacts, contacts);
            }
            if (Reports.Length < contacts) Array.Resize(ref Reports, contacts);
            if (Near.Length < fullestCell) Near = new int[fullestCell * 2];
        }

        public void Prepare(int fullestCell, int contacts)
        {
            ReportCount = 0;
            Tested = 0;
            Reserve(contacts, fullestCell);
        }
    }

    /// <summary>A piece's buffers and counters while one thread works on it.</summary>
    private struct PieceWork(MoverPiece piece)
    {
        public int[] Contacts = piece.Contacts;
        public int ContactCount = piece.ContactCount;
        public Report[] Reports = piece.Reports;
        public int ReportCount = piece.ReportCount;
        public int Tested = piece.Tested;
        public readonly int[] Near = piece.Near;

        public void AddContact(int id)
        {
            if (ContactCount == Contacts.Length)
            {
                Array.Resize(ref piece.Contacts, Contacts.Length * 2);
                Array.Resize(ref piece.LastContacts, piece.Contacts.Length);
                Contacts = piece.Contacts;
            }
            Contacts[ContactCount++] = id;
        }

        public void AddReport(Report report)
        {
            if (ReportCount == Reports.Length)
            {
                Array.Resize(ref piece.Reports, Reports.Length * 2);
                Reports = piece.Reports;
            }
            Reports[ReportCount++] = report;
        }

        public readonly void Finish()
        {
            piece.ContactCount = ContactCount;
            piece.ReportCount = ReportCount;
            piece.Tested = Tested;
        }
    }

    private struct MoverMemory
    {
        public int Piece, Start, Count;
    }

    private struct Held
    {
        public Collider C;
    }

    /// <summary>A new contact: the two colliders' places in registration order, the earlier first.</summary>
    /// <remarks>Quiet marks a side whose object had no contact handler when the pass described it.</remarks>
    internal readonly struct Report(int a, int b, byte quiet = 0)
    {
        public const byte QuietA = 1, QuietB = 2;
        public readonly int A = a, B = b;
        public readonly byte Quiet = quiet;
        /// <summary>The order of reports in one number: the earlier collider's place, then the later one's (places are never negative).</summary>
        public ulong Key => (ulong)(uint)A << 32 | (uint)B;
    }

    /// <summary>A static shape as a cell lists it: its box and layers, and where its full shape is.</summary>
    private struct CellEntry
    {
        // (min x, min y, -max x, -max y): a box meets another when each of these is at most the other's
        // (max x, max y, -min x, -min y), touching included, which is one vector comparison
        private Vector128<float> _box;
        public uint Bit, Mask;
        public int Index;
        public bool Spans; // listed in more than one cell

        public readonly float MinX => _box.GetElement(0);
        public readonly float MinY => _box.GetElement(1);

        public static Vector128<float> Query(in Shape s) => Vector128.Create(s.Max.X, s.Max.Y, -s.Min.X, -s.Min.Y);

        public readonly bool Meets(Vector128<float> query) => Vector128.LessThanOrEqualAll(_box, query);

        public static Vector128<float> Box(in Shape s) => Vector128.Create(s.Min.X, s.Min.Y, -s.Max.X, -s.Max.Y);

        public static CellEntry Of(in Shape s, int index, CellSpan cells) => new()
        {
            _box = Box(in s),
            Bit = s.Bit, Mask = s.Mask, Index = index,
            Spans = cells.X0 != cells.X1 || cells.Y0 != cells.Y1,
        };
    }

    /// <summary>Four static shapes of one kind side by side in a near cell.</summary>
    private interface INearBlock<T> where T : struct, INearBlock<T>
    {
        static abstract T Empty { get; }
        void Set(int lane, in Shape s, int g);
        int LaneOf(int g);
    }

    /// <summary>
    /// One kind's blocks of the near cells. With a first block for each cell (boxes, triangles), block k is cell
    /// k's first; a cell's further blocks are From[cell] up to From[cell + 1].
    /// </summary>
    private sealed class NearRun<T> where T : struct, INearBlock<T>
    {
        public readonly int[] From = new int[NearCellCount + 1];
        public T[] Blocks = Array.Empty<T>(); // made when the grid is first laid out: a world with no static shape needs none
        private int _blocks;
        private bool _hasFirst;

        public void Begin(bool hasFirst)
        {
            _hasFirst = hasFirst;
            _blocks = hasFirst ? NearCellCount : 0;
        }

        public void Count(int cell, int shapes)
        {
            From[cell] = _blocks;
            int blocks = (shapes + 3) >> 2;
            _blocks += _hasFirst ? Math.Max(0, blocks - 1) : blocks;
        }

        /// <summary>Makes room for the counted blocks and empties them.</summary>
        public void Lay()
        {
            From[NearCellCount] = _blocks;
            if (Blocks.Length < _blocks) Blocks = new T[_blocks + _blocks / 2];
            Array.Fill(Blocks, T.Empty, 0, _blocks);
        }

        /// <summary>Puts shape <paramref name="g"/> in the cell's <paramref name="n"/>th lane.</summary>
        public void Set(int cell, int n, in Shape s, int g)
        {
            int block = n >> 2;
            if (_hasFirst) block = block == 0 ? cell : From[cell] + block - 1;
            else block += From[cell];
            Blocks[block].Set(n & 3, in s, g);
        }

        /// <summary>The shape's lane in this cell, if it has one, takes its new description.</summary>
        public void Update(int cell, in Shape s, int g)
        {
            if (_hasFirst && TryUpdate(cell, in s, g)) return;
            for (int b = From[cell], end = From[cell + 1]; b < end; b++)
                if (TryUpdate(b, in s, g)) return;
        }

        private bool TryUpdate(int block, in Shape s, int g)
        {
            int lane = Blocks[block].LaneOf(g);
            if (lane < 0) return false;
            Blocks[block].Set(lane, in s, g);
            return true;
        }
    }

    private static ref T Lane<T>(ref Vector128<T> v, int lane) => ref Unsafe.Add(ref Unsafe.As<Vector128<T>, T>(ref v), lane);

    private static int LaneOf(Vector128<int> places, int g) =>
        (int)Vector128.Equals(places, Vector128.Create(g)).ExtractMostSignificantBits() is var m and not 0 ? BitOperations.TrailingZeroCount(m) : -1;

    /// <summary>
    /// Four boxes' centres and half sizes side by side, for a circle's exact test against all four at once,
    /// and their places in the grid. An empty lane lies at infinity, where no circle reaches.
    /// </summary>
    private struct NearBoxes : INearBlock<NearBoxes>
    {
        private Vector128<float> _cx, _cy, _hx, _hy;
        private Vector128<int> _places;

        public static NearBoxes Empty => new()
        {
            _cx = Vector128.Create(float.PositiveInfinity), _cy = Vector128.Create(float.PositiveInfinity),
            _places = Vector128.Create(-1),
        };

        public void Set(int lane, in Shape s, int g)
        {
            Lane(ref _cx, lane) = s.Center.X;
            Lane(ref _cy, lane) = s.Center.Y;
            Lane(ref _hx, lane) = s.Half.X;
            Lane(ref _hy, lane) = s.Half.Y;
            Lane(ref _places, lane) = g;
        }

        public readonly int LaneOf(int g) => TriggerWorld.LaneOf(_places, g);

        public readonly Vector128<int> Places => _places;

        /// <summary>The lanes of boxes the circle overlaps, as <see cref="Overlap.CircleBox"/> finds it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly uint CircleHits(Vector128<float> x, Vector128<float> y, Vector128<float> r2)
        {
            // (no lane holds a NaN, nor does the circle's centre: the processor's own maximum then gives what
            // MathF.Max gives; an empty lane's distance is infinite)
            var zero = Vector128<float>.Zero;
            var dx = Vector128.MaxNative(Vector128.Abs(x - _cx) - _hx, zero);
            var dy = Vector128.MaxNative(Vector128.Abs(y - _cy) - _hy, zero);
            return Vector128.LessThan(dx * dx + dy * dy, r2).ExtractMostSignificantBits();
        }
    }

    /// <summary>
    /// Four triangles side by side, one to a lane: their boxes and corners, for a circle's test against all
    /// four at once with no branch. A lane is a hit when the circle's box meets the triangle's (touching
    /// included) and the circle meets the triangle by the same operations in the same order as
    /// <see cref="Overlap.CircleTriangle"/>, so to the last bit. An empty lane's box is empty.
    /// </summary>
    private struct NearTriangles : INearBlock<NearTriangles>
    {
        private NearBounds _boxes;
        private Vector128<float> _x0, _y0, _x1, _y1, _x2, _y2;

        public static NearTriangles Empty => new() { _boxes = NearBounds.Empty };

        public void Set(int lane, in Shape s, int g)
        {
            _boxes.Set(lane, in s, g);
            Lane(ref _x0, lane) = s.P0.X; Lane(ref _y0, lane) = s.P0.Y;
            Lane(ref _x1, lane) = s.P1.X; Lane(ref _y1, lane) = s.P1.Y;
            Lane(ref _x2, lane) = s.P2.X; Lane(ref _y2, lane) = s.P2.Y;
        }

        public readonly int LaneOf(int g) => _boxes.LaneOf(g);

        public readonly Vector128<int> Places => _boxes.Places;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly uint CircleHits(in NearBox box, Vector128<float> px, Vector128<float> py, Vector128<float> r2)
        {
            uint boxes = _boxes.Meets(in box);
            var zero = Vector128<float>.Zero;
            // the centre inside: no edge sees it on one side while another sees it on the other
            var c0 = Cross(px, py, _x0, _y0, _x1, _y1);
            var c1 = Cross(px, py, _x1, _y1, _x2, _y2);
            var c2 = Cross(px, py, _x2, _y2, _x0, _y0);
            var negative = Vector128.LessThan(c0, zero) | Vector128.LessThan(c1, zero) | Vector128.LessThan(c2, zero);
            var positive = Vector128.GreaterThan(c0, zero) | Vector128.GreaterThan(c1, zero) | Vector128.GreaterThan(c2, zero);
            var inside = ~(negative & positive);
            // else near enough to an edge
            var near = Vector128.LessThan(EdgeDistanceSquared(px, py, _x0, _y0, _x1, _y1), r2)
                | Vector128.LessThan(EdgeDistanceSquared(px, py, _x1, _y1, _x2, _y2), r2)
                | Vector128.LessThan(EdgeDistanceSquared(px, py, _x2, _y2, _x0, _y0), r2);
            return boxes & (inside | near).ExtractMostSignificantBits();
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector128<float> Cross(Vector128<float> px, Vector128<float> py, Vector128<float> ax, Vector128<float> ay, Vector128<float> bx, Vector128<float> by) =>
            (ax - px) * (by - py) - (ay - py) * (bx - px);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector128<float> EdgeDistanceSquared(Vector128<float> px, Vector128<float> py, Vector128<float> ax, Vector128<float> ay, Vector128<float> bx, Vector128<float> by)
        {
            var zero = Vector128<float>.Zero;
            var one = Vector128.Create(1f);
            var abx = bx - ax;
            var aby = by - ay;
            var len2 = abx * abx + aby * aby;
            var q = ((px - ax) * abx + (py - ay) * aby) / len2;
            var clamped = Vector128.ConditionalSelect(Vector128.LessThan(q, zero), zero, Vector128.ConditionalSelect(Vector128.GreaterThan(q, one), one, q));
            var t = Vector128.ConditionalSelect(Vector128.GreaterThan(len2, zero), clamped, zero);
            var ex = px - (ax + abx * t);
            var ey = py - (ay + aby * t);
            return ex * ex + ey * ey;
        }
    }

    /// <summary>A moving circle's box as the near blocks' rough test takes it: (max x, max y, -min x, -min y), each in a vector.</summary>
    private readonly struct NearBox
    {
        public readonly Vector128<float> MaxX, MaxY, NegMinX, NegMinY;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public NearBox(float x, float y, float r)
        {
            MaxX = Vector128.Create(x + r); MaxY = Vector128.Create(y + r);
            NegMinX = Vector128.Create(-(x - r)); NegMinY = Vector128.Create(-(y - r));
        }
    }

    /// <summary>Four shapes' boxes side by side, as <see cref="CellEntry"/> keeps them, and their places in the grid. An empty lane meets nothing.</summary>
    private struct NearBounds : INearBlock<NearBounds>
    {
        private Vector128<float> _minX, _minY, _negMaxX, _negMaxY;
        private Vector128<int> _places;

        public static NearBounds Empty => new()
        {
            _minX = Vector128.Create(float.PositiveInfinity), _minY = Vector128.Create(float.PositiveInfinity),
            _negMaxX = Vector128.Create(float.PositiveInfinity), _negMaxY = Vector128.Create(float.PositiveInfinity),
            _places = Vector128.Create(-1),
        };

        public void Set(int lane, in Shape s, int g)
        {
            Lane(ref _minX, lane) = s.Min.X;
            Lane(ref _minY, lane) = s.Min.Y;
            Lane(ref _negMaxX, lane) = -s.Max.X;
            Lane(ref _negMaxY, lane) = -s.Max.Y;
            Lane(ref _places, lane) = g;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly int Place(int lane) => _places.GetElement(lane);

        public readonly Vector128<int> Places => _places;

        public readonly int LaneOf(int g) => TriggerWorld.LaneOf(_places, g);

        /// <summary>The lanes whose boxes meet the circle's, touching included.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly uint Meets(in NearBox q) =>
            (Vector128.LessThanOrEqual(_minX, q.MaxX) & Vector128.LessThanOrEqual(_minY, q.MaxY)
             & Vector128.LessThanOrEqual(_negMaxX, q.NegMinX) & Vector128.LessThanOrEqual(_negMaxY, q.NegMinY)).ExtractMostSignificantBits();
    }

    private struct CellSpan
    {
        public int X0, X1, Y0, Y1;
        public readonly bool Holds(CellSpan inner) => inner.X0 >= X0 && inner.X1 <= X1 && inner.Y0 >= Y0 && inner.Y1 <= Y1;
        public readonly void Deconstruct(out int x0, out int x1, out int y0, out int y1) { x0 = X0; x1 = X1; y0 = Y0; y1 = Y1; }
    }

    /// <summary>What the pass keeps of a moving shape by its place.</summary>
    private struct MoverPlace
    {
        public MovingCircle Circle; // (a ball's) its flat description, kept current from pass to pass
        public MoverMemory Memory;  // where its contacts of the last pass are
        public bool Live;           // taking part in this pass
        public bool Near;           // a circle met through the near grid, described in Circle
        public bool Current;        // Circle holds: nothing but its position and its switch changed since it was described
        public bool Alive;          // its object there, active, not being destroyed
    }

    /// <summary>
    /// A moving circle straight under its space (or at the top, in none), unscaled and no larger than the near
    /// grid's radius (every ball in play, and one waiting to be fired): all the pass needs of it, in one entry
    /// of a flat array.
    /// </summary>
    private struct MovingCircle
    {
        public float X, Y, R;
        public float OffsetX, OffsetY; // the shape's offset from its object's position
        public uint Bit, Mask;
        public int Space, Owner, Id, Rank;
        public bool Quiet; // its object has no contact handler

        public static bool Describe(CircleCollider c, ref MovingCircle s)
        {
            var o = c.GameObject;
            var p = o.Parent;
            // straight under its space, or at the top, in no space (it then meets only shapes in none)
            if (p != null && !p.IsPhysicsSpace) return false;
            var scale = o.LocalScale;
            if (scale.X != 1f || scale.Y != 1f) return false;
            float r = c.Radius;
            if (!(r >= 0f && r <= NearRadius)) return false;
            if (!ReferenceEquals(c.Space, p)) c.Space = p; // a reference written costs a barrier: only when it changes
            if (c.SpaceOffset != Vector2.Zero) c.SpaceOffset = Vector2.Zero;
            if (c.SpaceScale != Vector2.One) c.SpaceScale = Vector2.One;
            var pos = o.LocalPosition;
            var offset = c.Offset;
            s.X = pos.X + offset.X;
            s.Y = pos.Y + offset.Y;
            s.OffsetX = offset.X;
            s.OffsetY = offset.Y;
            s.R = r;
            s.Bit = 1u << c.Layer;
            s.Mask = c.Mask;
            s.Space = p?.Serial ?? 0;
            s.Owner = o.Serial;
            s.Id = c.Id;
            s.Rank = c.Rank;
            s.Quiet = o.TriggerHandlers == 0;
            return true;
        }
    }

    /// <summary>A shape as the pass sees it: kind, box, placement in its space, and what it meets (its space and owner are the collider's).</summary>
    private struct Shape
    {
        public const byte Circle = 0, Box = 1, Triangle = 2;

        // what a ball changes every step comes first, together: the rest of a ball's entry is written
        // only when it changes, so the pieces' threads keep reading it from their own caches
        public Vector2 Min, Max;
        public Vector2 Center;
        public bool Toggled;     // a moving shape's flag as this pass began
        public byte Kind;
        public Vector2 Half;
        public Vector2 P0, P1, P2;
        public float Radius;
        public uint Bit, Mask;
        public int Space, Owner; // serials of the physics space and of the collider's object
        public int Id, Rank;

        public static void Describe(Collider c, ref Shape s)
        {
            if (c is CircleCollider ball && DescribeDirectChild(ball, ref s)) return;
            c.ResolveSpace();
            s.Space = c.Space?.Serial ?? 0;
            s.Owner = c.GameObject.Serial;
            s.Id = c.Id;
            s.Rank = c.Rank;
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
            if (!ReferenceEquals(c.Space, p)) c.Space = p; // a reference written costs a barrier: only when it changes
            if (c.SpaceOffset != Vector2.Zero) c.SpaceOffset = Vector2.Zero;
            if (c.SpaceScale != Vector2.One) c.SpaceScale = Vector2.One;
            var pos = o.LocalPosition;
            var offset = c.Offset;
            float r = c.Radius;
            var center = new Vector2(pos.X + offset.X, pos.Y + offset.Y);
            if (s.Kind != Circle) s.Kind = Circle;
            if (s.Space != p.Serial) s.Space = p.Serial;
            if (s.Owner != o.Serial) s.Owner = o.Serial;
            if (s.Id != c.Id) s.Id = c.Id;
            if (s.Rank != c.Rank) s.Rank = c.Rank;
            uint bit = 1u << c.Layer;
            if (s.Bit != bit) s.Bit = bit;
            if (s.Mask != c.Mask) s.Mask = c.Mask;
            if (s.Radius != r) s.Radius = r;
            s.Center = center;
            s.Min = new Vector2(center.X - r, center.Y - r);
            s.Max = new Vector2(center.X + r, center.Y + r);
            return true;
        }

        public static bool CircleOverlaps(Vector2 center, float radius, in Shape b) => b.Kind switch
        {
            Circle => Overlap.CircleCircle(center, radius, b.Center, b.Radius),
            Box => Overlap.CircleBox(center, radius, b.Center, b.Half),
            Triangle => Overlap.CircleTriangle(center, radius, b.P0, b.P1, b.P2),
            _ => false,
        };

        public static bool Overlaps(in Shape a, in Shape b)
        {
            switch (a.Kind)
            {
                case Circle:
                    return CircleOverlaps(a.Center, a.Radius, in b);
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
