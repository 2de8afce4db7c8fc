namespace Zanplo.Engine.Audio;

/// <summary>
/// A named mixer with exposed float parameters; every mixer exposes <see cref="VolumeParameter"/>
/// in decibels (0 full, −80 silence). Sources reach a mixer through one of its groups, so a change
/// of the volume is heard at once on everything routed there, music already playing included.
/// </summary>
public sealed class AudioMixer
{
    public const string VolumeParameter = "volume";

    /// <summary>The attenuation at and below which a mixer is silent.</summary>
    public const float SilenceDecibels = -80f;

    public const float MaxDecibels = 20f;

    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> _groups = [];

    public AudioMixer(string name)
    {
        Name = name;
        _parameters[VolumeParameter] = 0f;
    }

    public string Name { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Linear gain of the "volume" parameter.</summary>
    public float Gain { get; private set; } = 1f;

    public AudioMixerGroup CreateGroup(string name)
    {
        var group = new AudioMixerGroup(name, this);
        _groups.Add(group);
        return group;
    }

    public void ExposeParameter(string name, float value) => _parameters[name] = value;

    /// <summary>Sets an exposed parameter; false (and nothing changes) for a name that is not exposed.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!_parameters.ContainsKey(name) || float.IsNaN(value))
            return false;
        _parameters[name] = value;
        if (name == VolumeParameter)
            Gain = DecibelsToGain(value);
        return true;
    }

    public bool GetFloat(string name, out float value) => _parameters.TryGetValue(name, out value);

    /// <summary>10^(dB/20), with −80 dB and below as silence and at most +20 dB.</summary>
    public static float DecibelsToGain(float decibels)
    {
        if (decibels <= SilenceDecibels)
            return 0f;
        return MathF.Pow(10f, Math.Min(decibels, MaxDecibels) / 20f);
    }

    public override string ToString() => Name;
}

/// <summary>A group of a mixer that sources send their output to.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(string name, AudioMixer mixer)
    {
        Name = name;
        Mixer = mixer;
    }

    public string Name { get; }

    public AudioMixer Mixer { get; }

    public float Gain => Mixer.Gain;

    public override string ToString() => $"{Mixer.Name}/{Name}";
}
