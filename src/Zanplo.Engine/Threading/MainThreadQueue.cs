using System.Collections.Concurrent;

namespace Zanplo.Engine.Threading;

/// <summary>
/// Completions posted from any thread, run on the main thread once per frame, in the order they
/// were posted. Work posted while the queue drains waits for the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public MainThreadQueue() => Context = new MainThreadContext(this);

    /// <summary>A synchronization context over this queue: an await on the main thread resumes inside a frame.</summary>
    public SynchronizationContext Context { get; }

    public int Pending => _queue.Count;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action) => _queue.Enqueue(action);

    internal void Drain(Runtime runtime)
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                runtime.ReportFault("A completion posted to the main thread", e);
            }
        }
    }

    private sealed class MainThreadContext(MainThreadQueue queue) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => queue.Post(() => d(state));

        public override void Send(SendOrPostCallback d, object? state) =>
            throw new NotSupportedException("Send would block the caller on the main thread; use Post.");

        public override SynchronizationContext CreateCopy() => this;
    }
}
