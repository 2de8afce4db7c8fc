/*
 * Runs the audio manager in a headless host whose silent backend records each sound, and checks
 * stored settings, mixer volumes, vibration, queued effects and lifetime. xUnit builds a new
 * instance for each test case, so the constructor installs the audio system, registers the
 * manager's resource and names three scenes every time. Most tests then load "Start" and step once
 * to get a live manager. Settings have to be in the store before that first frame, and sounds
 * asked for reach the backend only after a further step. Volume and Played then read back what the
 * mixers and the backend hold.
 */
using Zanplo.Engine;
using Zanplo.Engine.Audio;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Scenes;
using Zanplo.Game.Content;
using Zanplo.Game.Screens.Sound;

namespace Zanplo.Game.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new(new RuntimeOptions { CaptureLog = true, Seed = 3 }, 1.0 / 60.0);
    private readonly SilentAudioBackend _backend = new();
    private readonly Template _template;

    /// <summary>
    /// The template returned by RegisterResource also fills the scene "Start", so a manager placed
    /// by a scene and one made on demand have the same build. "Empty" holds no manager, which
    /// leaves it to Instance to make one. "Main" holds only a board, so a manager seen after
    /// loading it must have survived from the scene before.
    /// </summary>
    public AudioManagerTests()
    {
        AudioSystem.Install(Runtime, _backend);
        _template = AudioManager.RegisterResource(Runtime);
        Runtime.Scenes.Register("Start", s => s.Add(_template.Build()));
        Runtime.Scenes.Register("Empty", _ => { });
        Runtime.Scenes.Register("Main", s => s.Add("Board"));
    }

    private Runtime Runtime => _host.Runtime;

    /// <summary>
    /// The step matters: the stored settings are applied in the first frame, not by the load alone.
    /// Write any setting a test needs before calling this.
    /// </summary>
    private AudioManager StartWithManagerInScene()
    {
        Runtime.Scenes.LoadNow("Start");
        _host.Step();
        return AudioManager.Instance;
    }

    /// <summary>
    /// Asserting that the parameter exists keeps a missing "volume" from being read as 0, which is
    /// also the ordinary full volume here.
    /// </summary>
    private static float Volume(AudioMixerGroup group)
    {
        Assert.True(group.Mixer.GetFloat("volume", out var value));
        return value;
    }

    /// <summary>
    /// Keeps the backend's playing order, so the last entry is the latest. Muted sounds are listed
    /// too, with a gain of 0.
    /// </summary>
    private List<PlayedSound> Played(AudioClip clip) => _backend.Played.Where(p => p.Clip == clip).ToList();

    /// <summary>
    /// A null leaves its key unwritten, so the first row checks the defaults: both volumes at 0 and
    /// vibration on. The last row stores 2 for vibration and expects it off, so only a stored 1
    /// counts as on.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 0f, 0f, true)]
    [InlineData(-80f, 0f, 1, -80f, 0f, true)]
    [InlineData(0f, -80f, 0, 0f, -80f, false)]
    [InlineData(-80f, -80f, 2, -80f, -80f, false)]
    public void TheFirstFrameAppliesTheStoredSettings(float? music, float? sfx, int? vibration, float musicDb, float sfxDb, bool vibrationOn)
    {
        if (music is { } m)
            Runtime.Store.SetFloat("vol_music", m);
        if (sfx is { } e)
            Runtime.Store.SetFloat("vol_sfx", e);
        if (vibration is { } v)
            Runtime.Store.SetInt("viberation", v);

        var manager = StartWithManagerInScene();

        Assert.Equal(musicDb, Volume(manager.musicMixerGroup));
        Assert.Equal(sfxDb, Volume(manager.sfxMixerGroup));
        Assert.Equal(musicDb, manager.musicVolume);
        Assert.Equal(sfxDb, manager.sfxVolume);
        Assert.Equal(vibrationOn, manager.viberationIsOn);
    }

    [Fact]
    public void OnAFirstRunTheMusicLoopsAudiblyThroughItsOwnMixer()
    {
        var manager = StartWithManagerInScene();
        _host.RunSeconds(20);

        // One voice after twenty seconds means that the music has neither run out nor been started
        // a second time.
        var music = Assert.Single(_backend.Voices);
        Assert.Same(Sounds.Music, music.Clip);
        Assert.True(music.Loop);
        Assert.True(music.Gain > 0.3f);
        // Both groups are driven through a parameter called "volume", so on one shared mixer
        // setting the music would change the effects as well.
        Assert.NotSame(manager.musicMixerGroup.Mixer, manager.sfxMixerGroup.Mixer);
        Assert.Same(manager.musicMixerGroup, manager.bgmSource.Output);
        Assert.Same(manager.sfxMixerGroup, manager.sfxSource.Output);
    }

    [Theory]
    [InlineData(true, -80f)]
    [InlineData(true, 0f)]
    [InlineData(false, -80f)]
    [InlineData(false, 0f)]
    public void SettingAVolumeStoresItSavesAndSetsItsMixerAtOnce(bool isMusic, float vol)
    {
        var manager = StartWithManagerInScene();
        // Moves the volume away from its default first. Without this, the mixer check in the rows
        // with 0 would hold even if the setter did nothing to the mixer.
        if (isMusic)
            manager.SetMusicVolume(-40f);
        else
            manager.SetSFXVolume(-40f);

        if (isMusic)
            manager.SetMusicVolume(vol);
        else
            manager.SetSFXVolume(vol);

        // The fallback of 123 is in no row, so a key that was never written fails the comparison.
        // The clean store on the next line shows that the setter also saved. No step is taken in
        // between, as the change must not wait for a frame.
        Assert.Equal(vol, Runtime.Store.GetFloat(isMusic ? "vol_music" : "vol_sfx", 123f));
        Assert.False(Runtime.Store.IsDirty);
        Assert.Equal(vol, Volume(isMusic ? manager.musicMixerGroup : manager.sfxMixerGroup));
        Assert.Equal(0f, Volume(isMusic ? manager.sfxMixerGroup : manager.musicMixerGroup));
        Assert.Equal(vol, isMusic ? manager.musicVolume : manager.sfxVolume);
    }

    [Fact]
    public void MusicSwitchedOffGoesSilentWhileEffectsStayAudibleAndTheOtherWayRound()
    {
        var manager = StartWithManagerInScene();

        manager.SetMusicVolume(-80f);
        manager.PlayClickSound();
        _host.Step();
        // The looping voice is still there, only with a gain of 0: switching the music off mutes
        // it and does not stop it, so it can be heard again at once later.
        Assert.Equal(0f, Assert.Single(_backend.Voices, v => v.Loop).Gain);
        Assert.Equal(1f, Assert.Single(Played(manager.buttonClick)).Gain);

        manager.SetMusicVolume(0f);
        manager.SetSFXVolume(-80f);
        manager.PlayClickSound();
        _host.Step();
        Assert.True(Assert.Single(_backend.Voices, v => v.Loop).Gain > 0.3f);
        // The first click, played at gain 1, is still in the record, so only the last entry tells
        // about the muted one.
        Assert.Equal(0f, Played(manager.buttonClick)[^1].Gain);
    }

    /// <summary>
    /// The rows pair both earlier states with both new ones. Going from on to on still vibrates
    /// once, so the new value decides and not whether it changed.
    /// </summary>
    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, false, 0)]
    public void SwitchingVibrationOnVibratesOnceAndSwitchingItOffDoesNot(bool before, bool isOn, int vibrations)
    {
        Runtime.Store.SetInt("viberation", before ? 1 : 0);
        var manager = StartWithManagerInScene();
        var haptics = Haptics.Of(Runtime);

        manager.SetViberation(isOn);

        Assert.Equal(vibrations, haptics.VibrationCount);
        Assert.Equal(isOn ? 1 : 0, Runtime.Store.GetInt("viberation", -1));
        Assert.False(Runtime.Store.IsDirty);
        Assert.Equal(isOn, manager.viberationIsOn);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AMismatchVibratesOnlyWithVibrationOnButAlwaysPlaysTheErrorSound(bool vibrationOn, int vibrations)
    {
        Runtime.Store.SetInt("viberation", vibrationOn ? 1 : 0);
        var manager = StartWithManagerInScene();

        // The two calls are independent: Viberate looks at the stored setting, while the error
        // sound is played whatever the setting is.
        manager.Viberate();
        manager.PlayErrorSound();
        _host.Step();

        Assert.Equal(vibrations, Haptics.Of(Runtime).VibrationCount);
        Assert.Single(Played(manager.error));
    }

    [Fact]
    public void ThreeStarSoundsAskedForInOneFrameAreAllHeardTogetherInTheNextStep()
    {
        var manager = StartWithManagerInScene();
        Runtime.Spawn(new SceneObject("Stars")).AddComponent<StarBurst>();

        // The burst asks during its own update in the first step. The second step gives the
        // manager a turn after that, whichever of the two updates first.
        _host.Step();
        _host.Step();
        var stars = Played(manager.star);

        Assert.Equal(3, stars.Count);
        Assert.Single(stars.Select(s => s.Frame).Distinct());
        Assert.Equal(3, _backend.Voices.Count(v => v.Clip == manager.star));
        // Five more steps must add nothing, which shows that the queue is emptied once its sounds
        // have been handed over.
        _host.Step(5);
        Assert.Equal(3, Played(manager.star).Count);
    }

    [Fact]
    public void EffectsArePlayedInTheOrderTheyWereAskedFor()
    {
        var manager = StartWithManagerInScene();

        // The match sound is asked for twice with others between, so merging repeats or grouping
        // by clip would break the expected order. The music is left out of the comparison by its
        // loop flag.
        manager.PlayMatchSound();
        manager.PlayStarSound();
        manager.PlayErrorSound();
        manager.PlayMatchSound();
        _host.Step();

        Assert.Equal(
            [manager.match, manager.star, manager.error, manager.match],
            _backend.Played.Where(p => !p.Loop).Select(p => p.Clip));
    }

    [Fact]
    public void AManagerAskedForBeforeAnySceneMadeOneIsMadeFromTheResourceObjectAndPlaysFromThenOn()
    {
        Runtime.Scenes.LoadNow("Empty");
        _host.Step();
        // Makes sure that no manager exists yet, so that the read of Instance below is what
        // creates it.
        Assert.Null(Runtime.FindComponent<AudioManager>());

        var manager = AudioManager.Instance;
        manager.PlayMatchSound();
        _host.Step(2);

        Assert.Equal(AudioManager.ResourceName, manager.Owner.Name);
        Assert.Same(manager, Runtime.FindComponent<AudioManager>());
        Assert.Same(manager, AudioManager.Instance);
        Assert.Single(Played(Sounds.Match));
        Assert.Single(Played(Sounds.Music));
    }

    [Fact]
    public void TheManagerAndItsMusicSurviveASceneLoad()
    {
        var manager = StartWithManagerInScene();
        _host.Step(10);

        // The old manager is used again after the load. One music entry in the record means that
        // the track was not restarted, and the single click shows that the surviving manager still
        // handles its queue.
        Runtime.Scenes.LoadAsync("Main");
        _host.Step();
        manager.PlayClickSound();
        _host.Step();

        Assert.Equal("Main", Runtime.Scenes.ActiveName);
        Assert.NotNull(Runtime.FindObject("Board"));
        Assert.Same(manager, AudioManager.Instance);
        Assert.False(manager.IsDestroyed);
        Assert.Single(Played(Sounds.Music));
        Assert.True(manager.bgmSource.IsPlaying);
        Assert.Single(Played(Sounds.ButtonClick));
    }

    [Fact]
    public void TheMostRecentlyCreatedManagerWinsAndTheOlderOneIsKept()
    {
        var first = StartWithManagerInScene();

        // Built from the same template as the first, while the first is still alive. Instance must
        // move on to the new one without destroying the old.
        var second = Runtime.Instantiate(_template).GetComponent<AudioManager>()!;
        _host.Step();

        Assert.Same(second, AudioManager.Instance);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void AFreshRuntimeNeverSeesTheManagerOfAnEarlierOneNorADestroyedOne()
    {
        var old = StartWithManagerInScene();

        // Two runtimes are alive inside this block, and Instance must answer with a manager of the
        // newer one. The test registers no resource there, so a manager has to come about without
        // that call.
        using (var other = new HeadlessHost())
        {
            var fresh = AudioManager.Instance;
            Assert.NotSame(old, fresh);
            Assert.Same(other.Runtime, fresh.Owner.Runtime);
        }

        _host.Step();
        // The static may still refer to the manager destroyed here, so the next read of Instance
        // has to notice that and make another in the same runtime.
        Runtime.Destroy(old.Owner);
        _host.Step();
        var remade = AudioManager.Instance;
        Assert.NotSame(old, remade);
        Assert.Same(Runtime, remade.Owner.Runtime);
    }

    [Fact]
    public void SteadyPlayWithMusicAndASettledQueueAllocatesNothing()
    {
        var manager = StartWithManagerInScene();
        manager.PlayStarSound();
        // The warm-up lets the star sound go out and gets one-time allocations done before
        // measuring. The counter covers the current thread only, so work moved to another thread
        // would escape this test.
        _host.Step(120);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards the zero below: a run whose music had stopped would allocate nothing for the
        // wrong reason.
        Assert.True(manager.bgmSource.IsPlaying);
        Assert.Equal(0, allocated);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Asks for its sounds from inside a frame's update, as game code does, and only once; without
    /// the flag each later step would add three more and spoil the counts.
    /// </summary>
    private sealed class StarBurst : Component
    {
        private bool _done;

        protected override void Update()
        {
            if (_done)
                return;
            _done = true;
            for (var i = 0; i < 3; i++)
                AudioManager.Instance.PlayStarSound();
        }
    }
}
