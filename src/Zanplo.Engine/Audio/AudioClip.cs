namespace Zanplo.Engine.Audio;

/// <summary>
/// A sound made by code: mono samples in −1..1 at a sample rate. Clips are immutable once made;
/// backends may keep a converted copy per clip for the rest of the run. A long clip can be made
/// when its samples are first read, so that it costs nothing until it plays, or can be made on a
/// worker ahead of time.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    public AudioClip(string name, float[] samples, int sampleRate)
        : this(name, new Lazy<float[]>(samples), sampleRate)
    {
    }

    /// <summary>
    /// A clip whose samples <paramref name="make"/> makes once, on the first read from any thread;
    /// a read from another thread meanwhile waits for that one.
    /// </summary>
    public AudioClip(string name, Func<float[]> make, int sampleRate)
        : this(name, new Lazy<float[]>(make, LazyThreadSafetyMode.ExecutionAndPublication), sampleRate)
    {
    }

    private AudioClip(string name, Lazy<float[]> samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public ReadOnlySpan<float> Samples => _samples.Value;

    public int SampleRate { get; }

    public int SampleCount => _samples.Value.Length;

    /// <summary>Whether the samples have been made.</summary>
    public bool IsMade => _samples.IsValueCreated;

    /// <summary>Length in seconds.</summary>
    public double Duration => (double)_samples.Value.Length / SampleRate;

    public override string ToString() => Name;
}
