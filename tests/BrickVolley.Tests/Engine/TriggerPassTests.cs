using System.Numerics;
using BrickVolley.Engine;
using Xunit;

namespace BrickVolley.Tests.Engine;

/// <summary>
/// The grid pass against the plainest possible pass (every pair tested, a set of last pass's pairs) on the
/// same randomly built and randomly changed scenes: both must tell the same colliders about the same
/// partners in the same order, step after step.
/// </summary>
public sealed class TriggerPassTests
{
    /// <summary>Writes every contact its object hears about into the log of its world; may switch its own shape off, as a bouncing ball does.</summary>
    private sealed class Listener : Component
    {
        public List<string> Log = null!;
        public Collider? Own;
        public int Step;

        protected internal override void OnTriggerEnter(Collider other)
        {
            Log.Add($"{Step}: {GameObject.Name} <- {other.GameObject.Name}");
            // the same decision in both worlds: it depends only on the names and the step
            if (Own != null && Hash(GameObject.Name, other.GameObject.Name, Step) % 3 == 0) Own.Enabled = false;
        }

        private static int Hash(string a, string b, int step)
        {
            int h = step * 7919;
            foreach (char c in a) h = h * 31 + c;
            foreach (char c in b) h = h * 17 + c;
            return h & int.MaxValue;
        }
    }

    /// <summary>Every pair of live colliders in registration order, each tested in full.</summary>
    private sealed class BruteForcePass
    {
        private readonly List<Collider> _colliders = new();
        private HashSet<(Collider, Collider)> _last = new();
        private readonly Dictionary<Collider, bool> _wasLive = new();

        public void Track(Collider c) => _colliders.Add(c);

        public void Step()
        {
            var live = _colliders.Where(c => !c.Destroyed && c.IsLive).ToList();
            foreach (var c in live) c.ResolveSpace();
            var now = new HashSet<(Collider, Collider)>();
            var reports = new List<(Collider, Collider)>();
            for (int i = 0; i < live.Count; i++)
                for (int j = i + 1; j < live.Count; j++)
                {
                    Collider a = live[i], b = live[j];
                    if ((a.Mask & (1u << b.Layer)) == 0 || (b.Mask & (1u << a.Layer)) == 0) continue;
                    if (a.Space != b.Space || a.GameObject == b.GameObject) continue;
                    a.Bounds(out var amin, out var amax);
                    b.Bounds(out var bmin, out var bmax);
                    if (MathF.Max(amin.X, bmin.X) > MathF.Min(amax.X, bmax.X) || MathF.Max(amin.Y, bmin.Y) > MathF.Min(amax.Y, bmax.Y)) continue;
                    if (!Overlap.Test(a, b)) continue;
                    now.Add((a, b));
                    if (!_last.Contains((a, b)) || a.Toggled || b.Toggled) reports.Add((a, b));
                }
            _last = now;
            foreach (var c in _colliders) c.Toggled = false;
            foreach (var (a, b) in reports)
            {
                Notify(a, b);
                Notify(b, a);
            }
        }

        private static void Notify(Collider self, Collider other)
        {
            foreach (var comp in self.GameObject.Components.ToArray())
                if (comp is Listener l && !l.Destroyed && l.Enabled) l.OnTriggerEnter(other);
        }
    }

    /// <summary>One of the two worlds, built and changed by the same script.</summary>
    private sealed class Scene
    {
        public readonly World World = new(new WorldOptions { Seed = 1 });
        public readonly List<string> Log = new();
        public readonly BruteForcePass? Reference;
        public readonly List<GameObject> Objects = new();
        public readonly List<GameObject> Groups = new();
        public readonly GameObject[] Spaces = new GameObject[2];
        private int _step;

        public Scene(bool reference)
        {
            if (reference) Reference = new BruteForcePass();
            for (int s = 0; s < 2; s++)
            {
                Spaces[s] = World.CreateObject("space" + s);
                Spaces[s].IsPhysicsSpace = true;
                // a group between the space and its shapes: moved, scaled and switched as a whole
                var group = World.CreateObject("group" + s, Spaces[s]);
                group.LocalPosition = new Vector3(s * 30, -20, 0);
                group.LocalScale = new Vector3(1.5f, 1.5f, 1);
                Groups.Add(group);
            }
        }

        public void Add(string name, int parent, int kind, bool isStatic, int layer, uint mask, Vector2 at, float size, bool second)
        {
            var owner = parent < 2 ? Spaces[parent] : Groups[parent - 2];
            var o = World.CreateObject(name, owner);
            o.LocalPosition = new Vector3(at, 0);
            var listener = o.AddComponent<Listener>();
            listener.Log = Log;
            listener.Own = Shape(o, kind, isStatic, layer, mask, size);
            if (second) Shape(o, (kind + 1) % 3, isStatic, layer, mask, size * 0.5f).Offset = new Vector2(size, 0);
            Objects.Add(o);
            World.RunPendingStarts();
        }

        private Collider Shape(GameObject o, int kind, bool isStatic, int layer, uint mask, float size)
        {
            Collider c;
            switch (kind)
            {
                case 0:
                    c = o.AddComponent<CircleCollider>();
                    ((CircleCollider)c).Radius = size;
                    break;
                case 1:
                    c = o.AddComponent<BoxCollider>();
                    ((BoxCollider)c).Size = new Vector2(size * 2, size * 1.5f);
                    break;
                default:
                    var t = o.AddComponent<TriangleCollider>();
                    t.SetPoints(new(size, size), new(size, -size), new(-size, size));
                    c = t;
                    break;
            }
            c.IsStatic = isStatic;
            c.Layer = layer;
            c.Mask = mask;
            Reference?.Track(c);
            return c;
        }

        public void Step()
        {
            _step++;
            foreach (var o in Objects)
                if (!o.IsDestroyed && o.GetComponent<Listener>() is { } l) l.Step = _step;
            if (Reference != null) Reference.Step();
            else World.FixedStep();
            World.ProcessDestroys();
        }
    }

    // (shared: the moving shapes are met in pieces of four on a gang of helper threads, as with thousands of
    // balls; balls only: as in the game, moving shapes meet static ones only, so the pieces are met while
    // the later ones are still being described)
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, false, false)]
    [InlineData(3, false, false)]
    [InlineData(4, false, false)]
    [InlineData(5, false, false)]
    [InlineData(6, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, false)]
    [InlineData(3, true, false)]
    [InlineData(4, true, false)]
    [InlineData(5, true, true)]
    [InlineData(6, true, true)]
    [InlineData(7, false, true)]
    public void The_grid_pass_reports_what_testing_every_pair_reports(int seed, bool shared, bool ballsOnly)
    {
        var grid = new Scene(reference: false);
        if (shared)
        {
            grid.World.Physics.ShareFrom = 0;
            grid.World.Physics.PieceSize = 4;
            grid.World.Physics.Gang = new WorkerGang(3);
        }
        var plain = new Scene(reference: true);
        var random = new Random(seed);
        int made = 0;

        void AddRandom()
        {
            string name = "o" + made++;
            int parent = random.Next(4);
            int kind = random.Next(3);
            bool isStatic = random.Next(2) == 0;
            int layer = random.Next(3);
            // mostly the game's pattern (moving shapes meet static ones only), sometimes shapes that meet anything
            uint mask = random.Next(4) == 0 ? uint.MaxValue : (uint)random.Next(1, 8);
            if (ballsOnly)
            {
                layer = isStatic ? 1 + random.Next(2) : 0;
                mask = isStatic ? 1u | (uint)random.Next(8) : 6u;
            }
            var at = new Vector2(random.Next(-200, 200), random.Next(-200, 200));
            float size = random.Next(5, 70);
            bool second = random.Next(6) == 0;
            foreach (var s in new[] { grid, plain }) s.Add(name, parent, kind, isStatic, layer, mask, at, size, second);
        }

        for (int i = 0; i < 60; i++) AddRandom();

        for (int step = 0; step < 300; step++)
        {
            int changes = random.Next(1, 12);
            for (int c = 0; c < changes; c++)
            {
                int what = random.Next(100);
                int pick = random.Next(grid.Objects.Count);
                var delta = new Vector3(random.Next(-40, 41), random.Next(-40, 41), 0);
                bool flag = random.Next(4) != 0; // mostly on: shapes switched off come back
                float factor = random.Next(5, 20) / 10f;
                int group = random.Next(2);
                foreach (var s in new[] { grid, plain })
                {
                    var o = s.Objects[pick];
                    if (o.IsDestroyed && what >= 50 && what < 92) continue;
                    var shapes = o.IsDestroyed ? Array.Empty<Collider>() : o.Components.OfType<Collider>().ToArray();
                    switch (what)
                    {
                        case < 50: // moving shapes move a lot, static ones now and then
                            if (!o.IsDestroyed && (shapes.All(x => !x.IsStatic) || what < 5)) o.LocalPosition = Vector3.Clamp(o.LocalPosition + delta, new(-200, -200, 0), new(200, 200, 0));
                            break;
                        case < 62:
                            foreach (var x in shapes) x.Enabled = flag;
                            break;
                        case < 66: // off and on again before the next pass
                            foreach (var x in shapes) { x.Enabled = false; x.Enabled = true; }
                            break;
                        case < 74:
                            o.SetActive(flag);
                            break;
                        case < 77:
                            s.Groups[group].SetActive(flag);
                            break;
                        case < 79:
                            s.Groups[group].LocalPosition = Vector3.Clamp(s.Groups[group].LocalPosition + delta, new(-60, -60, 0), new(60, 60, 0));
                            break;
                        case < 81:
                            o.LocalScale = new Vector3(factor, factor, 1);
                            break;
                        case < 84:
                            foreach (var x in shapes.OfType<CircleCollider>()) x.Radius = factor * 20;
                            foreach (var x in shapes.OfType<BoxCollider>()) x.Size = new Vector2(factor * 30, factor * 25);
                            break;
                        case < 86:
                            o.SetParent(flag ? s.Spaces[group] : s.Groups[group]);
                            break;
                        case < 90:
                            foreach (var x in shapes) x.Mask = ballsOnly ? (x.IsStatic ? (flag ? 1u : 3u) : (flag ? 6u : 2u)) : flag ? uint.MaxValue : 2u;
                            break;
                        case < 92:
                            s.World.Destroy(o);
                            break;
                        case < 93: // a shape moved on its object
                            foreach (var x in shapes) x.Offset = new Vector2(delta.X / 4, delta.Y / 4);
                            break;
                        case < 94: // the group in between becomes a space of its own (now and then), or stops being one
                            s.Groups[group].IsPhysicsSpace = !flag;
                            break;
                        default:
                            break;
                    }
                }
                if (what >= 94) AddRandom();
            }
            grid.Step();
            plain.Step();
            Assert.Equal(plain.Log.Count, grid.Log.Count);
            Assert.Equal(plain.Log, grid.Log);
        }
        Assert.True(grid.Log.Count > 500, $"the scenes met too rarely to prove anything ({grid.Log.Count} contacts)");
    }

    [Fact]
    public void Balls_among_pieces_piled_more_than_four_of_a_kind_deep_meet_what_testing_every_pair_meets()
    {
        // small balls straight under their space take the quick way through the pass: here every cell they
        // cross holds more boxes and triangles than one block of each, and round pieces besides
        var grid = new Scene(reference: false);
        var plain = new Scene(reference: true);
        var random = new Random(11);
        int made = 0;
        void Add(int kind, bool isStatic, Vector2 at, float size)
        {
            string name = "o" + made++;
            foreach (var s in new[] { grid, plain }) s.Add(name, 0, kind, isStatic, isStatic ? 1 : 0, isStatic ? 1u : 2u, at, size, false);
        }
        for (int i = 0; i < 36; i++) Add(i % 3, true, new Vector2(random.Next(-30, 31), random.Next(-30, 31)), random.Next(4, 12));
        for (int i = 0; i < 40; i++) Add(0, false, new Vector2(random.Next(-80, 81), random.Next(-80, 81)), random.Next(3, 16));
        for (int step = 0; step < 200; step++)
        {
            int pick = 36 + random.Next(40);
            var delta = new Vector3(random.Next(-25, 26), random.Next(-25, 26), 0);
            int piece = random.Next(36);
            float factor = random.Next(5, 20) / 10f;
            bool off = random.Next(3) == 0;
            foreach (var s in new[] { grid, plain })
            {
                var ball = s.Objects[pick];
                ball.LocalPosition = Vector3.Clamp(ball.LocalPosition + delta, new(-50, -50, 0), new(50, 50, 0));
                if (step % 7 == 0) // a piece shrinks or grows where it stands
                    foreach (var box in s.Objects[piece].Components.OfType<BoxCollider>()) box.Size = new Vector2(factor * 8, factor * 6);
                if (off) foreach (var c in s.Objects[pick].Components.OfType<Collider>()) c.Enabled = false;
            }
            grid.Step();
            plain.Step();
            Assert.Equal(plain.Log, grid.Log);
            if (off) foreach (var s in new[] { grid, plain }) foreach (var c in s.Objects[pick].Components.OfType<Collider>()) c.Enabled = true;
        }
        Assert.True(grid.Log.Count > 150, $"the balls met the pile too rarely to prove anything ({grid.Log.Count} contacts)");
    }

    [Fact]
    public void A_piece_destroyed_while_a_ball_sits_in_it_leaves_at_once_and_a_new_one_reports_anew()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var space = world.CreateObject("space");
        space.IsPhysicsSpace = true;
        var log = new List<string>();
        GameObject Piece(string name)
        {
            var o = world.CreateObject(name, space);
            var box = o.AddComponent<BoxCollider>();
            box.IsStatic = true;
            o.AddComponent<Listener>().Log = log;
            return o;
        }
        var first = Piece("first");
        var ball = world.CreateObject("ball", space);
        ball.AddComponent<CircleCollider>().Radius = 10;
        world.RunPendingStarts();

        world.FixedStep();
        Assert.Equal(new[] { "0: first <- ball" }, log);
        world.Destroy(first);
        var second = Piece("second");
        world.RunPendingStarts();
        world.FixedStep(); // the destroyed piece is out of this pass already, though it leaves the tree only later
        world.ProcessDestroys();
        world.FixedStep();
        Assert.Equal(new[] { "0: first <- ball", "0: second <- ball" }, log);
    }

    // a ball kept in the pass's flat arrays from pass to pass, 100 units right of a piece, and each change
    // that must reach the pass: after it the ball touches the piece (or, for the last ones, stops touching it)
    // a physics space with a static 20 x 20 piece at its centre that logs every contact it is told of
    private static (World World, GameObject Space, GameObject Piece, List<string> Log) SpaceWithPiece()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var space = world.CreateObject("space");
        space.IsPhysicsSpace = true;
        var log = new List<string>();
        var piece = world.CreateObject("piece", space);
        var box = piece.AddComponent<BoxCollider>();
        box.Size = new Vector2(20, 20);
        box.IsStatic = true;
        piece.AddComponent<Listener>().Log = log;
        return (world, space, piece, log);
    }

    // a ball's circle: radius 10, meeting pieces and never another ball
    private static CircleCollider BallCircle(GameObject ball)
    {
        var circle = ball.AddComponent<CircleCollider>();
        circle.Radius = 10;
        circle.Layer = 1;
        circle.Mask = 1;
        return circle;
    }

    [Fact]
    public void A_ball_at_the_top_of_the_tree_meets_only_pieces_there_until_it_joins_a_space()
    {
        var (world, space, _, log) = SpaceWithPiece();
        var top = world.CreateObject("top piece");
        top.LocalPosition = new Vector3(300, 0, 0);
        var box = top.AddComponent<BoxCollider>();
        box.Size = new Vector2(20, 20);
        box.IsStatic = true;
        top.AddComponent<Listener>().Log = log;
        // a ball waiting to be fired sits at the top, in no space, right over the piece in the space
        var ball = world.CreateObject("ball");
        BallCircle(ball);
        world.RunPendingStarts();
        for (int i = 0; i < 3; i++) world.FixedStep();
        Assert.Empty(log);

        ball.LocalPosition = new Vector3(300, 0, 0);
        world.FixedStep();
        Assert.Equal(["0: top piece <- ball"], log);

        ball.LocalPosition = Vector3.Zero;
        world.FixedStep();
        ball.SetParent(space);
        world.FixedStep();
        Assert.Equal(["0: top piece <- ball", "0: piece <- ball"], log);
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("shape moved on its object")]
    [InlineData("grown")]
    [InlineData("scaled")]
    [InlineData("moved under a shifted parent")]
    [InlineData("its own space given up")]
    [InlineData("switched on")]
    [InlineData("made active")]
    [InlineData("layers widened")]
    [InlineData("a handler added to it")]
    public void A_change_to_a_ball_the_pass_keeps_reaches_the_next_pass(string change)
    {
        var (world, space, _, log) = SpaceWithPiece();
        var holder = world.CreateObject("holder", space);
        if (change == "its own space given up") holder.IsPhysicsSpace = true;
        var ball = world.CreateObject("ball", change is "moved under a shifted parent" or "its own space given up" ? holder : space);
        // (a ball that is off, inactive or deaf to the piece sits in it from the start)
        bool inside = change is "its own space given up" or "switched on" or "made active" or "layers widened";
        ball.LocalPosition = new Vector3(inside ? 5 : 100, 0, 0);
        var circle = BallCircle(ball);
        if (change == "switched on") circle.Enabled = false;
        if (change == "made active") ball.SetActive(false);
        if (change == "layers widened") circle.Mask = 0;
        world.RunPendingStarts();
        for (int i = 0; i < 3; i++) world.FixedStep();
        Assert.Empty(log);

        switch (change)
        {
            case "moved": ball.LocalPosition = new Vector3(5, 0, 0); break;
            case "shape moved on its object": circle.Offset = new Vector2(-95, 0); break;
            case "grown": circle.Radius = 95; break;
            case "scaled": ball.LocalScale = new Vector3(9.5f, 9.5f, 1); break;
            case "moved under a shifted parent": holder.LocalPosition = new Vector3(-95, 0, 0); break;
            case "its own space given up": holder.IsPhysicsSpace = false; break;
            case "switched on": circle.Enabled = true; break;
            case "made active": ball.SetActive(true); break;
            case "layers widened": circle.Mask = 1; break;
            case "a handler added to it":
                ball.LocalPosition = new Vector3(5, 0, 0);
                ball.AddComponent<Listener>().Log = log;
                world.RunPendingStarts();
                break;
        }
        world.FixedStep();
        Assert.Contains("0: piece <- ball", log);
        if (change == "a handler added to it") Assert.Contains("0: ball <- piece", log);
    }

    [Theory]
    [InlineData("moved away")]
    [InlineData("switched off")]
    [InlineData("made inactive")]
    [InlineData("being destroyed")]
    [InlineData("moved to another space")]
    public void A_ball_the_pass_keeps_stops_meeting_a_piece_as_soon_as_it_leaves(string change)
    {
        var (world, space, piece, log) = SpaceWithPiece();
        var other = world.CreateObject("other space");
        other.IsPhysicsSpace = true;
        var ball = world.CreateObject("ball", space);
        var circle = BallCircle(ball);
        world.RunPendingStarts();
        world.FixedStep();
        Assert.Single(log);

        switch (change)
        {
            case "moved away": ball.LocalPosition = new Vector3(100, 0, 0); break;
            case "switched off": circle.Enabled = false; break;
            case "made inactive": ball.SetActive(false); break;
            case "being destroyed": world.Destroy(ball); break;
            case "moved to another space": ball.SetParent(other); break;
        }
        world.FixedStep();
        // back where it was, or on again: a contact that begins anew is told anew
        switch (change)
        {
            case "moved away": ball.LocalPosition = Vector3.Zero; break;
            case "switched off": circle.Enabled = true; break;
            case "made inactive": ball.SetActive(true); break;
            case "moved to another space": ball.SetParent(space); break;
            case "being destroyed": // the piece leaves and comes back to the ball, which still stands in the tree
                piece.LocalPosition = new Vector3(200, 0, 0);
                world.FixedStep();
                piece.LocalPosition = Vector3.Zero;
                break;
        }
        world.FixedStep();
        Assert.Equal(change == "being destroyed" ? 1 : 2, log.Count);
    }

    // a ball (moving circle straight under its space) against a static piece, wherever they are: near the
    // middle, touching to the unit, across the grid's border and far outside it, where every position falls
    // into a border cell
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, true)]
    [InlineData(0f, 0f, 40f, 0f, true)]        // 10 units into the box's side
    [InlineData(0f, 0f, 42f, 0f, false)]       // exactly touching: no contact
    [InlineData(0f, 0f, 38f, 38f, true)]       // across the corner
    [InlineData(0f, 0f, 39f, 39f, false)]
    [InlineData(1020f, 0f, 1050f, 0f, true)]   // either side of the grid's edge
    [InlineData(-5000f, 300f, -5030f, 300f, true)]
    [InlineData(-5000f, 300f, 5000f, 300f, false)]
    [InlineData(3000f, -3000f, 3000f, -2975f, true)]
    [InlineData(3000f, -3000f, 3000f, -2955f, false)]
    public void A_ball_meets_a_piece_when_and_only_when_their_shapes_overlap(float px, float py, float bx, float by, bool meets)
    {
        foreach (bool triangle in new[] { false, true })
        {
            var world = new World(new WorldOptions { Seed = 1 });
            var space = world.CreateObject("space");
            space.IsPhysicsSpace = true;
            var log = new List<string>();
            var piece = world.CreateObject("piece", space);
            piece.LocalPosition = new Vector3(px, py, 0);
            Collider shape;
            if (triangle)
            {
                var t = piece.AddComponent<TriangleCollider>();
                t.SetPoints(new(30, 30), new(30, -30), new(-30, 30));
                shape = t;
            }
            else
            {
                var b = piece.AddComponent<BoxCollider>();
                b.Size = new Vector2(60, 60);
                shape = b;
            }
            shape.IsStatic = true;
            shape.Layer = 2;
            shape.Mask = 1u << 1;
            piece.AddComponent<Listener>().Log = log;
            var ball = world.CreateObject("ball", space);
            ball.LocalPosition = new Vector3(bx, by, 0);
            var circle = Ball(ball);
            world.RunPendingStarts();
            circle.ResolveSpace();
            shape.ResolveSpace();
            bool overlaps = Overlap.Test(circle, shape);
            if (!triangle) Assert.Equal(meets, overlaps);

            world.FixedStep();
            Assert.Equal(overlaps ? new[] { "0: piece <- ball" } : Array.Empty<string>(), log);
        }
    }

    [Fact]
    public void A_ball_given_a_contact_handler_while_contacts_are_told_hears_of_its_contact_in_the_same_pass()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var space = world.CreateObject("space");
        space.IsPhysicsSpace = true;
        var log = new List<string>();
        var ball = world.CreateObject("ball", space);
        Ball(ball); // first: the ball is the earlier of each pair
        var piece = world.CreateObject("piece", space);
        var box = piece.AddComponent<BoxCollider>();
        box.IsStatic = true;
        box.Layer = 2;
        box.Mask = 1u << 1;
        var second = world.CreateObject("second", space);
        var other = second.AddComponent<BoxCollider>();
        other.IsStatic = true;
        other.Layer = 2;
        other.Mask = 1u << 1;
        piece.AddComponent<Adder>().Log = log;
        second.AddComponent<Listener>().Log = log;
        world.RunPendingStarts();

        world.FixedStep();
        // the ball had no handler when the pass looked at it; the piece's handler gave it one, and the
        // ball's contact with the second piece, told after, reaches it
        Assert.Equal(new[] { "0: ball <- second", "0: second <- ball" }, log);
    }

    /// <summary>A ball as the game makes one: a small circle on its own layer that meets pieces only.</summary>
    private static CircleCollider Ball(GameObject o)
    {
        var c = o.AddComponent<CircleCollider>();
        c.Radius = 12;
        c.Layer = 1;
        c.Mask = 1u << 2;
        return c;
    }

    /// <summary>Gives the object it is told about a listener of its own.</summary>
    private sealed class Adder : Component
    {
        public List<string> Log = null!;

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.GameObject.GetComponent<Listener>() == null) other.GameObject.AddComponent<Listener>().Log = Log;
        }
    }
}
