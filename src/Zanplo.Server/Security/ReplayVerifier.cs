using System.Threading.Channels;
using Zanplo.Game.Play.Replays;
using Zanplo.Game.Replays;

namespace Zanplo.Server.Security;

/// <summary>
/// Re-runs posted replays headless with the game's own rules, off the request path: a bounded queue served by a
/// few worker threads of its own, each replay within a frame limit and a wall-time budget. A request hands its
/// replay over and awaits the verdict; when the queue is full it is told so at once.
/// </summary>
internal sealed class ReplayVerifier : IDisposable
{
    private readonly Channel<Job> _queue;
    private readonly Thread[] _workers;
    private readonly ReplaySettings _settings;
    private readonly Func<Replay, int, TimeSpan, ReplayOutcome> _reRun;

    // One count per queued replay (and one per worker at the end): the workers' threads wait on it, never on a task.
    private readonly SemaphoreSlim _queued = new(0);
    private volatile bool _stopping;

    public ReplayVerifier(ReplaySettings settings, Func<Replay, int, TimeSpan, ReplayOutcome>? reRun = null)
    {
        _settings = settings;
        _reRun = reRun ?? ReplayRunner.Run;
        _queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(settings.QueueCapacity)
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleWriter = false,
            SingleReader = settings.Workers == 1,
        });
        _workers = new Thread[settings.Workers];
        for (var i = 0; i < _workers.Length; i++)
        {
            // Below the request threads (and, in the game's own server, the game's frames): a re-run may take a while.
            _workers[i] = new Thread(Work) { IsBackground = true, Name = $"Zanplo replay check {i + 1}", Priority = ThreadPriority.BelowNormal };
            _workers[i].Start();
        }
    }

    /// <summary>
    /// Queues the re-run of <paramref name="replay"/>; null when the queue is full. A replay longer than the frame
    /// limit is never queued: its verdict is at once that it is over the budget.
    /// </summary>
    public Task<ReplayOutcome>? TryVerify(Replay replay, CancellationToken cancel)
    {
        if (replay.Header.Result.Frames > _settings.MaxFrames || replay.FrameCount > _settings.MaxFrames)
        {
            return Task.FromResult(new ReplayOutcome
            {
                Status = ReplayRunStatus.OutOfBudget,
                Message = $"The replay holds more than {_settings.MaxFrames} frames",
            });
        }
        var job = new Job(replay, new TaskCompletionSource<ReplayOutcome>(TaskCreationOptions.RunContinuationsAsynchronously), cancel);
        if (!_queue.Writer.TryWrite(job))
            return null;
        _queued.Release();
        return job.Verdict.Task;
    }

    private void Work()
    {
        var reader = _queue.Reader;
        var budget = TimeSpan.FromSeconds(_settings.MaxSeconds);
        while (!_stopping)
        {
            _queued.Wait();
            if (_stopping)
                return;
            if (!reader.TryRead(out var job))
                continue;
            // A request that gave up waiting (or went away) needs no re-run.
            if (job.Cancel.IsCancellationRequested)
            {
                job.Verdict.TrySetCanceled(job.Cancel);
                continue;
            }
            try
            {
                job.Verdict.TrySetResult(_reRun(job.Replay, _settings.MaxFrames, budget));
            }
            catch (Exception failure)
            {
                // Made-up input may drive the game where no player goes: that is a refusal, never the worker's end.
                job.Verdict.TrySetResult(new ReplayOutcome { Status = ReplayRunStatus.Refused, Message = "The replay could not be re-run: " + failure.GetType().Name });
            }
        }
    }

    // The stop does not wait for a re-run under way: its thread ends when the run does, touching nothing of the
    // server's on the way, and the waiting requests are told that no verdict comes. The semaphore is left to the
    // collector, as a worker may still wait on it.
    public void Dispose()
    {
        _stopping = true;
        _queue.Writer.TryComplete();
        _queued.Release(_workers.Length);
        while (_queue.Reader.TryRead(out var left))
            left.Verdict.TrySetCanceled();
    }

    private sealed record Job(Replay Replay, TaskCompletionSource<ReplayOutcome> Verdict, CancellationToken Cancel);
}
