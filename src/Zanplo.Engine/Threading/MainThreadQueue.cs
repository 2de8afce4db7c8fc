using System.Collections.Concurrent;

namespace Zanplo.Engine.Threading;

/// <summary>
/// Completions posted from any thread, run on the main thread once per frame, in the order they
/// were posted. Work posted while the queue drains waits for the next frame. The game awaits
/// nothing on the main thread, so no synchronization context is installed: work off the main
/// thread ends by posting its completion here.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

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
}
