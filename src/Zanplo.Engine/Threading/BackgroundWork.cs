namespace Zanplo.Engine.Threading;

/// <summary>
/// Short jobs the main thread must not wait for (reading or writing a small file): each runs on
/// the thread pool and hands its result to a completion that runs on the main thread, inside the
/// next frame. A headless host can wait for the jobs in flight before a frame, so a test sees the
/// same frames however fast the disk is.
/// </summary>
public sealed class BackgroundWork : IRuntimeSystem
{
    private readonly MainThreadQueue _queue;
    private int _inFlight;

    private BackgroundWork(MainThreadQueue queue) => _queue = queue;

    /// <summary>The runtime's background jobs, added the first time anyone asks.</summary>
    public static BackgroundWork Of(Runtime runtime) => runtime.GetSystem<BackgroundWork>() ?? runtime.AddSystem(new BackgroundWork(runtime.MainThread));

    /// <summary>Jobs started whose completion is not queued yet.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool, then <paramref name="done"/> with its result
    /// on the main thread. An exception of the job reaches <paramref name="done"/> as its second argument.
    /// </summary>
    public void Run<T>(Func<T> work, Action<T?, Exception?> done) => _ = Start(work, done);

    /// <summary>As <see cref="Run{T}"/>; the task returned ends once the completion is queued.</summary>
    internal Task Start<T>(Func<T> work, Action<T?, Exception?> done)
    {
        Interlocked.Increment(ref _inFlight);
        return Task.Run(() =>
        {
            T? result = default;
            Exception? failure = null;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
            _queue.Post(() => done(result, failure));
            Interlocked.Decrement(ref _inFlight);
        });
    }

    public void BeforeUpdate(Runtime runtime)
    {
    }

    public void AfterUpdate(Runtime runtime)
    {
    }
}
