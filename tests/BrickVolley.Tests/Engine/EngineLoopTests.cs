using System.Collections;
using System.Numerics;
using BrickVolley.Engine;
using Xunit;

namespace BrickVolley.Tests.Engine;

public sealed class EngineLoopTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        public int Hits;
        public double? RanAt;
        protected internal override void OnTriggerEnter(Collider other) => Hits++;
        public void Ping() => RanAt = World.Time.Time;
        public void Note(string s) => Events.Add(s);
        public IEnumerator Sequence()
        {
            Events.Add("start@" + World.Time.Time.ToString("0.00"));
            yield return new Wait(0.5f);
            Events.Add("after@" + World.Time.Time.ToString("0.00"));
        }
    }

    private sealed class Caller : Component
    {
        public List<string> Calls = null!;
        public string Tag = "";
        public void Call() => Calls.Add(Tag);
    }

    [Fact]
    public void Calls_due_in_one_frame_run_by_due_time_and_ties_in_the_order_they_were_made()
    {
        var (world, _) = NewWorld();
        var calls = new List<string>();
        var delays = new (string Tag, float Delay)[] { ("a", 0.004f), ("b", 0.002f), ("c", 0.004f), ("d", 0.001f), ("e", 0.002f), ("f", 0.003f) };
        foreach (var (tag, delay) in delays)
        {
            var c = world.CreateObject(tag).AddComponent<Caller>();
            c.Calls = calls;
            c.Tag = tag;
            c.Invoke("Call", delay);
        }
        world.RunPendingStarts();
        world.Frame(1 / 60f); // every one is due by the end of the first frame
        Assert.Equal(new[] { "d", "b", "e", "f", "a", "c" }, calls);
    }

    private sealed class Counter : Component
    {
        public int Calls;
        public void Count() => Calls++;
    }

    [Fact]
    public void Many_calls_coming_due_at_once_make_no_garbage_when_they_are_put_back()
    {
        var (world, _) = NewWorld();
        var counter = world.CreateObject("counter").AddComponent<Counter>();
        world.RunPendingStarts();
        world.Scheduler.Reserve(4);
        counter.Invoke("Count", 0.001f);
        world.Frame(1 / 60f); // the first call finds the method; later ones only run it

        // more calls out at once than were kept ready (a volley's balls landing): the new entries are
        // made now, and the frame that runs them all and keeps them for later makes nothing
        for (int i = 0; i < 150; i++) counter.Invoke("Count", 0.001f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frame(1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(151, counter.Calls);
    }

    private static (World world, GameObject space) NewWorld()
    {
        var world = new World(new WorldOptions { Screen = new ScreenInfo(540, 960), Seed = 1 });
        var space = world.CreateObject("space");
        space.IsPhysicsSpace = true;
        return (world, space);
    }

    [Fact]
    public void A_collider_switched_off_and_on_reports_a_still_overlapping_partner_again()
    {
        var (world, space) = NewWorld();
        var brick = world.CreateObject("brick", space);
        brick.AddComponent<BoxCollider>().Size = new Vector2(60, 60);
        var rec = brick.AddComponent<Recorder>();
        var ball = world.CreateObject("ball", space);
        var circle = ball.AddComponent<CircleCollider>();
        circle.Radius = 10;
        ball.LocalPosition = new Vector3(0, 35, 0);
        world.RunPendingStarts();

        world.FixedStep();
        Assert.Equal(1, rec.Hits);
        world.FixedStep(); // still overlapping: no new report
        Assert.Equal(1, rec.Hits);
        circle.Enabled = false;
        circle.Enabled = true; // off and on between two passes
        world.FixedStep();
        Assert.Equal(2, rec.Hits);

        ball.LocalPosition = new Vector3(0, 100, 0);
        world.FixedStep();
        ball.LocalPosition = new Vector3(0, 35, 0);
        world.FixedStep(); // left and came back
        Assert.Equal(3, rec.Hits);
    }

    [Fact]
    public void Colliders_meet_only_within_the_same_space_and_layers()
    {
        var (world, space) = NewWorld();
        var other = world.CreateObject("other space");
        other.IsPhysicsSpace = true;
        var brick = world.CreateObject("brick", space);
        brick.AddComponent<BoxCollider>();
        var rec = brick.AddComponent<Recorder>();
        var stranger = world.CreateObject("stranger", other);
        stranger.AddComponent<CircleCollider>();
        var masked = world.CreateObject("masked", space);
        masked.AddComponent<CircleCollider>().Mask = 0;
        world.RunPendingStarts();
        world.FixedStep();
        Assert.Equal(0, rec.Hits);
    }

    [Fact]
    public void Delayed_calls_and_timed_sequences_run_in_game_time()
    {
        var (world, space) = NewWorld();
        var o = world.CreateObject("o", space);
        var rec = o.AddComponent<Recorder>();
        world.RunPendingStarts();
        world.Time.TimeScale = 2f;
        rec.Invoke("Ping", 1f); // one game second is half a real second at double speed
        rec.StartCoroutine(rec.Sequence());
        for (int i = 0; i < 25; i++) world.Frame(1 / 60f);
        Assert.Null(rec.RanAt);
        for (int i = 0; i < 10; i++) world.Frame(1 / 60f);
        Assert.NotNull(rec.RanAt);
        Assert.InRange(rec.RanAt!.Value, 1.0, 1.05);
        Assert.Equal(2, rec.Events.Count);

        rec.Invoke("Ping", 0.2f);
        rec.CancelInvoke();
        rec.RanAt = null;
        for (int i = 0; i < 30; i++) world.Frame(1 / 60f);
        Assert.Null(rec.RanAt);
    }

    private sealed class Canceller : Component
    {
        public Recorder Other = null!;
        public void CancelOther() => Other.CancelInvoke();
    }

    // the calls and glides of one object, cancelled and stopped at every point of their lives: waiting, run,
    // waiting again, and due in the same frame as the call that cancels them; another object's stay
    [Fact]
    public void Cancelling_calls_and_stopping_glides_hit_exactly_the_ones_still_held()
    {
        var (world, space) = NewWorld();
        var a = world.CreateObject("a", space).AddComponent<Recorder>();
        var b = world.CreateObject("b", space).AddComponent<Recorder>();
        var canceller = world.CreateObject("c", space).AddComponent<Canceller>();
        canceller.Other = a;
        world.RunPendingStarts();
        void Run(int frames) { for (int i = 0; i < frames; i++) world.Frame(1 / 60f); }

        a.Invoke("Ping", 0.1f);
        b.Invoke("Ping", 0.1f);
        a.CancelInvoke();
        Assert.False(a.IsInvoking("Ping"));
        Assert.True(b.IsInvoking("Ping"));
        Run(20);
        Assert.Null(a.RanAt);
        Assert.NotNull(b.RanAt);

        a.Invoke("Ping", 0.1f); // run, then scheduled again: the second is still cancelled
        Run(20);
        Assert.NotNull(a.RanAt);
        a.RanAt = null;
        a.Invoke("Ping", 0.1f);
        Assert.True(a.IsInvoking("Ping"));
        a.CancelInvoke();
        Run(20);
        Assert.Null(a.RanAt);

        canceller.Invoke("CancelOther", 0.1f); // due in the same frame, just before the call it cancels
        a.Invoke("Ping", 0.1f);
        Run(20);
        Assert.Null(a.RanAt);
        a.Invoke("Ping", 0.1f); // and the object can be called again afterwards
        Run(20);
        Assert.NotNull(a.RanAt);

        var fresh = canceller.GameObject; // its first glide, stopped at once
        world.Tweens.MoveTo(fresh, new Vector3(0, -100, 0), 1f);
        world.Tweens.Stop(fresh);
        Run(5);
        Assert.Equal(Vector3.Zero, fresh.LocalPosition);
        var ao = a.GameObject;
        world.Tweens.MoveTo(ao, new Vector3(100, 0, 0), 0.1f);
        Run(20); // finished
        world.Tweens.MoveTo(ao, new Vector3(0, 0, 0), 1f);
        world.Tweens.MoveTo(b.GameObject, new Vector3(0, 100, 0), 0.1f);
        world.Tweens.Stop(ao);
        Run(20);
        Assert.Equal(new Vector3(100, 0, 0), ao.LocalPosition);
        Assert.Equal(new Vector3(0, 100, 0), b.GameObject.LocalPosition);
        world.Tweens.MoveTo(ao, new Vector3(50, 0, 0), 0.1f); // a new glide after a stop runs
        Run(20);
        Assert.Equal(new Vector3(50, 0, 0), ao.LocalPosition);
    }

    [Fact]
    public void Named_messages_reach_methods_by_name_and_ignore_the_rest()
    {
        var (world, space) = NewWorld();
        var o = world.CreateObject("o", space);
        var rec = o.AddComponent<Recorder>();
        o.SendMessage("Note", "hello");
        o.SendMessage("NoSuchMethod", 3);
        o.SendMessage("Ping");
        Assert.Equal(new[] { "hello" }, rec.Events);
        Assert.NotNull(rec.RanAt);
    }

    [Fact]
    public void A_stalled_frame_runs_a_bounded_number_of_fixed_steps()
    {
        var (world, _) = NewWorld();
        world.Time.FixedDeltaTime = 0.008f;
        world.Time.TimeScale = 2.2f;
        world.Frame(5f); // a five-second stall counts as 0.1 s
        Assert.InRange(world.Time.FixedStepCount, 27, 28);
    }
}
