using Zanplo.Engine.Threading;

namespace Zanplo.Engine.Pictures;

/// <summary>
/// The runtime pictures an image can show, by sprite name. Decoding may run on a worker, with the
/// picture added here in a later frame on the main thread; a renderer finds pictures here and
/// frees the textures of those released since it last looked (<see cref="Releases"/>). The
/// runtime's end releases every picture still here.
/// </summary>
/// <remarks>Main thread only, except that decoding itself runs on a worker.</remarks>
public sealed class PictureLibrary : IRuntimeSystem, IDisposable
{
    internal const string SpritePrefix = "picture:";

    private readonly Runtime _runtime;
    private readonly Dictionary<string, RuntimePicture> _pictures = new(StringComparer.Ordinal);
    private bool _disposed;
    private int _inFlight;

    private PictureLibrary(Runtime runtime) => _runtime = runtime;

    /// <summary>The runtime's library, installed on first use.</summary>
    public static PictureLibrary Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetSystem<PictureLibrary>() ?? runtime.AddSystem(new PictureLibrary(runtime));
    }

    /// <summary>True for a sprite name that belongs to a runtime picture, shown or released.</summary>
    public static bool IsPictureSprite(string sprite) => sprite.StartsWith(SpritePrefix, StringComparison.Ordinal);

    public int Count => _pictures.Count;

    /// <summary>Decodings still running on a worker.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Counts the pictures that left the library, so a renderer frees textures only when it moved.</summary>
    public int Releases { get; private set; }

    public bool TryGet(string sprite, out RuntimePicture picture) => _pictures.TryGetValue(sprite, out picture!);

    /// <summary>Makes a decoded picture showable; false when it was released or belongs to another library.</summary>
    public bool Add(RuntimePicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (picture.IsReleased || _disposed || (picture.Library is { } other && other != this))
            return false;
        if (picture.Library is null)
        {
            picture.Attach(this, _runtime.Clock);
            _pictures[picture.Sprite] = picture;
        }
        return true;
    }

    /// <summary>Decodes on the main thread and adds the picture; for small pictures, as this frame waits for it.</summary>
    public PictureResult Decode(byte[]? bytes, PictureLimits? limits = null)
    {
        var result = RuntimePicture.Decode(bytes, limits);
        Finish(result);
        return result;
    }

    /// <summary>
    /// Decodes on a worker; the result arrives on the main thread in a later frame, with the
    /// picture already added. <paramref name="bytes"/> must not change until then.
    /// </summary>
    public PictureDecoding DecodeAsync(byte[]? bytes, PictureLimits? limits = null)
    {
        var decoding = new PictureDecoding();
        Interlocked.Increment(ref _inFlight);
        var job = BackgroundWork.Of(_runtime).Start(() => RuntimePicture.Decode(bytes, limits), (decoded, failure) =>
        {
            // Decoding refuses bad bytes by itself; a failure here is the worker running out of memory.
            var result = failure is null ? decoded! : PictureResult.Refused($"decoding failed ({failure.Message})");
            Finish(result);
            decoding.Complete(result);
        });
        // The job ends after its post: at zero, every result is in the main-thread queue.
        decoding.Worker = job.ContinueWith(_ => Interlocked.Decrement(ref _inFlight), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return decoding;
    }

    private void Finish(PictureResult result)
    {
        if (result.Picture is { } picture)
        {
            if (!Add(picture))
                picture.Release();
        }
        else
        {
            _runtime.Log.Error($"Picture refused: {result.Refusal}");
        }
    }

    internal void Remove(RuntimePicture picture)
    {
        if (_pictures.Remove(picture.Sprite))
            Releases++;
    }

    void IRuntimeSystem.BeforeUpdate(Runtime runtime) { }

    void IRuntimeSystem.AfterUpdate(Runtime runtime) { }

    public void Dispose()
    {
        _disposed = true;
        foreach (var picture in _pictures.Values.ToArray())
            picture.Release();
    }
}
