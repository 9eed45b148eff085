namespace BrickVolley.Engine;

/// <summary>A job cut into numbered pieces that may run at the same time, each touching only what is its own.</summary>
public interface IPiecewiseJob
{
    void RunPiece(int piece);
}

/// <summary>
/// A job whose caller has work of its own to do first (such as preparing the pieces one after another)
/// while the helpers already take the pieces that are ready; the pieces wait for what they need.
/// </summary>
public interface ILeadingJob : IPiecewiseJob
{
    void Lead();
}

/// <summary>
/// A few helper threads that share the pieces of one job with the thread that asks for it. Pieces are handed
/// out one at a time, so a helper that wakes late or is kept off its core only takes fewer of them; the caller
/// works too and returns when every piece is done, whoever ran it. Running a job allocates nothing.
/// </summary>
/// <remarks>
/// There is one gang for the process, made on first use: a world that finds it busy with another world's job
/// runs its pieces itself, which gives the same result, only later.
/// </remarks>
public sealed class WorkerGang
{
    private static readonly Lazy<WorkerGang> _shared = new(() => new WorkerGang(Math.Clamp(Environment.ProcessorCount - 1, 0, 3)));

    public static WorkerGang Shared => _shared.Value;

    private readonly int _helpers;
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private readonly object _busy = new();

    // the job on hand; the claim counter carries the job's number in its upper half, so a helper that wakes
    // for a job already finished can never take a piece of the next one by mistake
    private IPiecewiseJob? _job;
    private int _pieces;
    private long _claim;
    private int _done;
    private int _generation;
    private Exception? _failure;

    public WorkerGang(int helpers)
    {
        _helpers = helpers;
        for (int i = 0; i < helpers; i++)
            new Thread(HelperLoop) { IsBackground = true, Name = "BrickVolley helper " + (i + 1) }.Start();
    }

    /// <summary>Helper threads besides the caller.</summary>
    public int Helpers => _helpers;

    /// <summary>Runs pieces 0 to <paramref name="pieces"/> - 1 of the job and returns when all are done.</summary>
    public void Run(IPiecewiseJob job, int pieces)
    {
        if (pieces <= 0) return;
        if (pieces == 1 || _helpers == 0 || !Monitor.TryEnter(_busy))
        {
            // alone, the pieces run as they would shared: all of them, a failure told at the end
            Exception? failure = null;
            if (job is ILeadingJob alone)
            {
                try { alone.Lead(); }
                catch (Exception e) { failure = e; }
            }
            for (int i = 0; i < pieces; i++)
            {
                try { job.RunPiece(i); }
                catch (Exception e) { failure ??= e; }
            }
            if (failure != null) throw new AggregateException("a piece of a shared job failed", failure);
            return;
        }
        try
        {
            // a helper that read the last job's final claim may see this job before its number: the claim is
            // closed first (a full fence), so that helper's claim fails and it takes no piece of this job by
            // the last one's count, a piece that would then run twice
            Interlocked.Exchange(ref _claim, ((long)_generation << 32) | int.MaxValue);
            _job = job;
            _pieces = pieces;
            _done = 0;
            _failure = null;
            _generation++;
            Volatile.Write(ref _claim, (long)_generation << 32);
            int give = Math.Min(_helpers, pieces - 1) - _wake.CurrentCount;
            if (give > 0) _wake.Release(give);
            if (job is ILeadingJob leading)
            {
                try { leading.Lead(); }
                catch (Exception e) { Interlocked.CompareExchange(ref _failure, e, null); }
            }
            Work();
            var spin = new SpinWait();
            while (Volatile.Read(ref _done) < pieces) spin.SpinOnce(sleep1Threshold: -1);
            _job = null;
            if (_failure != null) throw new AggregateException("a piece of a shared job failed", _failure);
        }
        finally
        {
            Monitor.Exit(_busy);
        }
    }

    private void Work()
    {
        while (true)
        {
            long claim = Volatile.Read(ref _claim);
            int piece = (int)(claim & 0xFFFFFFFF);
            // read after the claim: the job and its size were set before the claim counter was published
            var job = _job;
            int pieces = _pieces;
            if ((int)(claim >> 32) != Volatile.Read(ref _generation) || job == null || piece >= pieces) return;
            if (Interlocked.CompareExchange(ref _claim, claim + 1, claim) != claim) continue;
            try { job.RunPiece(piece); }
            catch (Exception e) { Interlocked.CompareExchange(ref _failure, e, null); }
            Interlocked.Increment(ref _done);
        }
    }

    private void HelperLoop()
    {
        while (true)
        {
            _wake.Wait();
            Work();
        }
    }
}
