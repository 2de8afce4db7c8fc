/*
 * Drives the audio system frame by frame against a SilentAudioBackend, which records the clips
 * started in Played and those still sounding in Voices. Sources only queue or change state when
 * called, and the effect is read from the backend after scene.Step. The tests cover one-shots,
 * looping, mixer gain, stopping, and installing audio after the sources exist. The last test uses
 * the same stepping for the camera shake that follows a vibration.
 */
using System.Numerics;
using Zanplo.Engine.Audio;
using Zanplo.Engine.Rendering;

namespace Zanplo.Engine.Tests.Audio;

public class AudioSystemTests
{
    // Frames of 0.1 s: a 0.25 s clip is over after three frames.
    private static readonly AudioClip s_blip = new("blip", new float[5512], 22050);
    /// <summary>
    /// At 22050 samples per second this clip lasts one second, or ten frames.
    /// </summary>
    private static readonly AudioClip s_tune = new("tune", new float[22050], 22050);

    /// <summary>
    /// The scene is handed over undisposed, so each caller takes it into a using.
    /// </summary>
    private static (TestScene Scene, SilentAudioBackend Backend) SceneWithAudio()
    {
        var scene = new TestScene();
        var backend = new SilentAudioBackend();
        AudioSystem.Install(scene.Runtime, backend);
        return (scene, backend);
    }

    [Fact]
    public void AClipQueuedTwiceInOneFramePlaysTwiceAndBothOverlap()
    {
        var (scene, backend) = SceneWithAudio();
        using var _ = scene;
        var source = scene.Spawn("Sfx").AddComponent<AudioSource>();
        scene.Step();

        source.PlayOneShot(s_blip);
        source.PlayOneShot(s_blip);
        scene.Step();

        // Both starts must carry the current frame number, so neither is dropped or put off to a
        // later frame.
        Assert.Equal(2, backend.Played.Count(p => p.Clip == s_blip && p.Frame == scene.Runtime.Clock.FrameCount));
        // After one frame of 0.1 s neither 0.25 s blip is over, so two separate voices remain.
        Assert.Equal(2, backend.Voices.Count(v => v.Clip == s_blip));
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-6.0206f, 0.25f)]
    [InlineData(-20f, 0.05f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    public void TheMixerVolumeInDecibelsScalesTheSourceVolume(float decibels, float expectedGain)
    {
        var (scene, backend) = SceneWithAudio();
        using var _ = scene;
        var mixer = new AudioMixer("Effects");
        Assert.True(mixer.SetFloat(AudioMixer.VolumeParameter, decibels));
        var source = scene.Spawn("Sfx").AddComponent<AudioSource>(s => { s.Volume = 0.5f; s.Output = mixer.CreateGroup("Master"); });

        source.PlayOneShot(s_blip);
        scene.Step();

        // The gain is the source volume times 10^(dB / 20): -20 dB gives 0.1 * 0.5 = 0.05. The
        // bottom rows, -80 and below, count as silence. Four decimals absorb the rounding in
        // -6.0206.
        Assert.Equal(expectedGain, Assert.Single(backend.Played).Gain, 4);
    }

    [Fact]
    public void AMixerKnowsOnlyItsExposedParameters()
    {
        var mixer = new AudioMixer("Music");

        // A new mixer starts at 0 dB, which leaves the source volume unchanged. An unknown name is
        // reported by a false return, not by an exception.
        Assert.True(mixer.GetFloat("volume", out var start));
        Assert.Equal(0f, start);
        Assert.False(mixer.SetFloat("pitch", 2f));
        Assert.False(mixer.GetFloat("pitch", out _));
    }

    [Fact]
    public void ALoopingSourceKeepsPlayingLongAfterItsClipEndedAndAOneTimeSourceStops()
    {
        var (scene, backend) = SceneWithAudio();
        using var _ = scene;
        var music = scene.Spawn("Music").AddComponent<AudioSource>(s => { s.Clip = s_tune; s.Loop = true; s.PlayOnStart = true; });
        var once = scene.Spawn("Once").AddComponent<AudioSource>(s => { s.Clip = s_tune; s.PlayOnStart = true; });

        // Thirty frames are 3 s, three times the length of the tune.
        scene.Step(30);

        Assert.True(music.IsPlaying);
        Assert.False(once.IsPlaying);
        Assert.Equal(s_tune, Assert.Single(backend.Voices).Clip);
        // A loop counts as a single start, so the two entries are one for each source, however
        // often the music came round.
        Assert.Equal(2, backend.Played.Count);
    }

    [Fact]
    public void TwoGroupsOnTwoMixersAreIndependentAndAChangeReachesMusicAlreadyPlaying()
    {
        var (scene, backend) = SceneWithAudio();
        using var _ = scene;
        var musicMixer = new AudioMixer("Music");
        var sfxMixer = new AudioMixer("Effects");
        scene.Spawn("Music").AddComponent<AudioSource>(s =>
        {
            s.Clip = s_tune;
            s.Loop = true;
            s.PlayOnStart = true;
            s.Output = musicMixer.CreateGroup("Master");
        });
        var sfx = scene.Spawn("Sfx").AddComponent<AudioSource>(s => s.Output = sfxMixer.CreateGroup("Master"));
        scene.Step();
        // The voice is held across the volume change, so the later check proves that the playing
        // voice itself was altered and not replaced by a new one.
        var musicVoice = Assert.Single(backend.Voices);
        Assert.Equal(1f, musicVoice.Gain);

        musicMixer.SetFloat("volume", -80f);
        sfx.PlayOneShot(s_blip);
        scene.Step();

        Assert.Equal(0f, musicVoice.Gain);
        // Both groups are called Master, yet the effect keeps its full gain because the volume
        // belongs to the mixer and not to the group name.
        Assert.Equal(1f, backend.Played[^1].Gain);
        Assert.Equal(s_blip, backend.Played[^1].Clip);
    }

    [Fact]
    public void StoppingOrHidingASourceSilencesItsVoice()
    {
        var (scene, backend) = SceneWithAudio();
        using var _ = scene;
        var a = scene.Spawn("A").AddComponent<AudioSource>(s => { s.Clip = s_tune; s.Loop = true; s.PlayOnStart = true; });
        var b = scene.Spawn("B").AddComponent<AudioSource>(s => { s.Clip = s_tune; s.Loop = true; s.PlayOnStart = true; });
        scene.Step();
        Assert.Equal(2, backend.Voices.Count);

        // One source is stopped directly and the other through its deactivated owner; both voices
        // must be gone after the next step.
        a.Stop();
        b.Owner.SetActive(false);
        scene.Step();

        Assert.Empty(backend.Voices);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void SourcesShownBeforeAudioWasInstalledArePickedUp()
    {
        using var scene = new TestScene();
        var source = scene.Spawn("Sfx").AddComponent<AudioSource>();
        var music = scene.Spawn("Music").AddComponent<AudioSource>(s => { s.Clip = s_tune; s.Loop = true; s.PlayOnStart = true; });
        var backend = new SilentAudioBackend();
        // Installing comes last on purpose here: the system has to find both the waiting one-shot
        // source and the source that plays on start.
        AudioSystem.Install(scene.Runtime, backend);

        source.PlayOneShot(s_blip);
        scene.Step();

        // Names are sorted because the order in which the two clips start is not part of the
        // check.
        Assert.Equal(["blip", "tune"], backend.Played.Select(p => p.Clip.Name).Order());
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void AVibrationShakesTheMainCameraBrieflyByAFewCentimetresThenPutsItBack()
    {
        using var scene = new TestScene(frameDuration: 0.02);
        var camera = scene.Spawn("Camera", o => o.Tag = Camera.MainCameraTag).AddComponent<Camera>();
        VibrationShake.Install(scene.Runtime);
        scene.Step();

        Haptics.Of(scene.Runtime).Vibrate();
        var offsets = new List<Vector3>();
        // Twelve frames of 0.02 s watch the first 0.24 s. At least one offset must be noticeable
        // and none may exceed 0.05.
        for (var i = 0; i < 12; i++)
        {
            scene.Step();
            offsets.Add(camera.ShakeOffset);
        }
        // Another 0.1 s lets the shake run out, after which the offset must be exactly zero and
        // leave no drift in the camera.
        scene.Step(5);

        Assert.Equal(1, Haptics.Of(scene.Runtime).VibrationCount);
        Assert.Contains(offsets, o => o.Length() > 0.01f);
        Assert.All(offsets, o => Assert.True(o.Length() <= 0.05f, $"offset {o}"));
        Assert.Equal(Vector3.Zero, camera.ShakeOffset);
    }
}
