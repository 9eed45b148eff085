using BrickVolley.Engine;
using Xunit;

namespace BrickVolley.Tests.Engine;

public sealed class WorkerGangTests
{
    /// <summary>Counts how often each piece ran; a piece may sleep a little, so helpers and callers overlap.</summary>
    private sealed class Counting(int pieces) : IPiecewiseJob
    {
        public readonly int[] Runs = new int[pieces];

        public void RunPiece(int piece)
        {
            if (piece % 5 == 0) Thread.SpinWait(2000);
            Interlocked.Increment(ref Runs[piece]);
        }
    }

    [Fact]
    public async Task Every_piece_runs_once_in_every_job_even_with_two_callers_at_once()
    {
        var gang = new WorkerGang(3);
        void Jobs(int seed)
        {
            var random = new Random(seed);
            for (int job = 0; job < 2000; job++)
            {
                var counting = new Counting(random.Next(1, 40));
                gang.Run(counting, counting.Runs.Length);
                // finished when Run returns: nothing runs late and nothing twice
                Assert.All(counting.Runs, runs => Assert.Equal(1, runs));
            }
        }
        // the second caller finds the gang busy now and then and runs its pieces itself
        var other = Task.Run(() => Jobs(2));
        Jobs(1);
        await other;
    }

    private sealed class Failing : IPiecewiseJob
    {
        public int Done;

        public void RunPiece(int piece)
        {
            if (piece == 3) throw new InvalidOperationException("piece 3");
            Interlocked.Increment(ref Done);
        }
    }

    [Fact]
    public void A_failing_piece_fails_the_caller_after_the_others_and_the_gang_goes_on()
    {
        var gang = new WorkerGang(2);
        var failing = new Failing();
        var e = Assert.Throws<AggregateException>(() => gang.Run(failing, 8));
        Assert.Equal("piece 3", e.InnerException!.Message);
        Assert.Equal(7, failing.Done);
        var counting = new Counting(12);
        gang.Run(counting, 12);
        Assert.All(counting.Runs, runs => Assert.Equal(1, runs));
    }
}
