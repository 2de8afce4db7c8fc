using Zanplo.Engine;
using Zanplo.Engine.Audio;
using Zanplo.Engine.Scenes;
using Zanplo.Game.Content;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Screens.Sound;

/// <summary>
/// The game's one audio and vibration service, reached through <see cref="Instance"/>. Effects
/// asked for during a frame are queued and played together, as overlapping one-shots on
/// <see cref="sfxSource"/>, in the manager's next update; the volumes live in two mixers and in
/// the store under "vol_music" and "vol_sfx" (decibels), vibration under "viberation".
/// </summary>
public sealed class AudioManager : Component
{
    public const string ResourceName = "AudioManager";

    public AudioSource bgmSource = null!;
    public AudioSource sfxSource = null!;
    public AudioClip buttonClick = null!;
    public AudioClip error = null!;
    public AudioClip match = null!;
    public AudioClip star = null!;
    public AudioMixerGroup musicMixerGroup = null!;
    public AudioMixerGroup sfxMixerGroup = null!;
    public bool viberationIsOn;
    private List<AudioClip> _list = [];
    private Action? _applyStored;

    /// <summary>
    /// The registered manager of the current runtime; when there is none, one is made from the
    /// resource object "AudioManager" (registered on the way if the game has not done it).
    /// </summary>
    public static AudioManager Instance
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime.Services.Get<AudioManager>() is { } live)
                return live;
            if (!runtime.HasResource(ResourceName))
                RegisterResource(runtime);
            runtime.Instantiate(ResourceName);
            return runtime.Services.Get<AudioManager>() ?? throw new InvalidOperationException("The resource object \"AudioManager\" made no audio manager.");
        }
    }

    /// <summary>The stored music volume in decibels.</summary>
    public float musicVolume => StoredSettings.MusicVolume.Read(Store);

    /// <summary>The stored effects volume in decibels.</summary>
    public float sfxVolume => StoredSettings.SfxVolume.Read(Store);

    /// <summary>
    /// Registers the resource object "AudioManager" (the manager, a looping music source and an
    /// effects source, each on a mixer of its own) and makes sure the runtime has audio. Returns
    /// the template, for scenes that hold the manager themselves.
    /// </summary>
    public static Template RegisterResource(Runtime runtime)
    {
        AudioSystem.Install(runtime);
        // Two mixers, not two groups of one: switching the music off must leave the effects on.
        var musicMixer = new AudioMixer("Music");
        var sfxMixer = new AudioMixer("Effects");
        var musicGroup = musicMixer.CreateGroup("Master");
        var sfxGroup = sfxMixer.CreateGroup("Master");
        var template = new Template(ResourceName, root =>
        {
            var music = root.AddChild("Music").AddComponent<AudioSource>(s =>
            {
                s.Clip = Sounds.Music;
                s.Loop = true;
                s.PlayOnStart = true;
                s.Volume = 0.7f;
                s.Output = musicGroup;
            });
            var effects = root.AddChild("Effects").AddComponent<AudioSource>(s => s.Output = sfxGroup);
            root.AddComponent<AudioManager>(m =>
            {
                m.bgmSource = music;
                m.sfxSource = effects;
                m.buttonClick = Sounds.ButtonClick;
                m.error = Sounds.Error;
                m.match = Sounds.Match;
                m.star = Sounds.Star;
                m.musicMixerGroup = musicGroup;
                m.sfxMixerGroup = sfxGroup;
            });
        });
        runtime.RegisterResource(template);
        return template;
    }

    public void SetMusicVolume(float vol)
    {
        StoredSettings.MusicVolume.Write(Store, vol);
        musicMixerGroup.Mixer.SetFloat(AudioMixer.VolumeParameter, vol);
        Store.Save();
    }

    public void SetSFXVolume(float vol)
    {
        StoredSettings.SfxVolume.Write(Store, vol);
        sfxMixerGroup.Mixer.SetFloat(AudioMixer.VolumeParameter, vol);
        Store.Save();
    }

    public void SetViberation(bool isOn)
    {
        viberationIsOn = isOn;
        StoredSettings.Vibration.Write(Store, isOn);
        Store.Save();
        if (viberationIsOn)
            Haptics.Of(Runtime).Vibrate();
    }

    public void Viberate()
    {
        if (viberationIsOn)
            Haptics.Of(Runtime).Vibrate();
    }

    public void PlayClickSound() => _list.Add(buttonClick);

    public void PlayErrorSound() => _list.Add(error);

    public void PlayMatchSound() => _list.Add(match);

    public void PlayStarSound() => _list.Add(star);

    protected override void OnCreated()
    {
        Runtime.Services.Register(this);
        _list = [];
        Runtime.KeepAcrossLoads(Owner);
    }

    protected override void OnStarted()
    {
        ApplyStored();
        // Whoever writes them next (the settings, an import), the mixers and the vibration follow.
        _applyStored ??= ApplyStored;
        StoredSettings.MusicVolume.Watch(Store, _applyStored);
        StoredSettings.SfxVolume.Watch(Store, _applyStored);
        StoredSettings.Vibration.Watch(Store, _applyStored);
    }

    /// <summary>Sets the mixers and the vibration from the store.</summary>
    private void ApplyStored()
    {
        musicMixerGroup.Mixer.SetFloat(AudioMixer.VolumeParameter, StoredSettings.MusicVolume.Read(Store));
        sfxMixerGroup.Mixer.SetFloat(AudioMixer.VolumeParameter, StoredSettings.SfxVolume.Read(Store));
        viberationIsOn = StoredSettings.Vibration.Read(Store);
    }

    protected override void Update()
    {
        if (_list.Count == 0)
            return;
        for (var i = 0; i < _list.Count; i++)
            sfxSource.PlayOneShot(_list[i]);
        _list.Clear();
    }

    protected override void OnDestroyed()
    {
        Owner.Runtime?.Services.Unregister(this);
        if (_applyStored is not null && Owner.Runtime is { } runtime)
        {
            StoredSettings.MusicVolume.Unwatch(runtime.Store, _applyStored);
            StoredSettings.SfxVolume.Unwatch(runtime.Store, _applyStored);
            StoredSettings.Vibration.Unwatch(runtime.Store, _applyStored);
        }
    }
}
