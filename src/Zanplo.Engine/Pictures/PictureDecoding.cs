using Zanplo.Engine.Timing;

namespace Zanplo.Engine.Pictures;

/// <summary>
/// A picture being decoded on a worker. It is done, and its task completes, on the main thread
/// inside a frame; a routine can yield it.
/// </summary>
public sealed class PictureDecoding : IAwaitable
{
    private readonly TaskCompletionSource<PictureResult> _done = new();

    internal PictureDecoding() { }

    public bool IsDone => Result is not null;

    /// <summary>The decoded picture (already in the library) or the refusal; null until done.</summary>
    public PictureResult? Result { get; private set; }

    /// <summary>Completes on the main thread, inside the frame that finished the decoding.</summary>
    public Task<PictureResult> Task => _done.Task;

    /// <summary>The worker's part, which ends once the result is posted to the main thread.</summary>
    internal Task Worker { get; set; } = System.Threading.Tasks.Task.CompletedTask;

    internal void Complete(PictureResult result)
    {
        Result = result;
        _done.SetResult(result);
    }
}
