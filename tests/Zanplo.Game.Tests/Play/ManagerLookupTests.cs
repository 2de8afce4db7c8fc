/*
 * Checks that the static Instance look-ups of the managers answer for the right runtime. The
 * managers belong to a runtime's services, and Instance follows the runtime that last ran a frame
 * on the calling thread. The tests switch between two runtimes on one thread, dispose of a
 * runtime, destroy a controller and play on two threads at once.
 */
using Zanplo.Game.Play;
using Zanplo.Game.Screens.Sound;
using Zanplo.Game.Services;

namespace Zanplo.Game.Tests.Play;

public sealed class ManagerLookupTests
{
    [Fact]
    public void TwoRuntimesInOneThreadEachSeeTheirOwnManagers()
    {
        using var first = new LevelFixture();
        // Taken before the second fixture exists, as making that one changes what Instance returns
        // on this thread.
        var firstAudio = AudioManager.Instance;
        var firstAds = AdsManager.Instance;
        using var second = new LevelFixture();

        // The runtime that ran a frame last on this thread is the current one.
        Assert.Same(second.Game, GameManager.Instance);
        Assert.NotSame(firstAudio, AudioManager.Instance);
        Assert.NotSame(firstAds, AdsManager.Instance);

        first.Step();
        Assert.Same(first.Game, GameManager.Instance);
        Assert.Same(firstAudio, AudioManager.Instance);
        Assert.Same(firstAds, AdsManager.Instance);
    }

    [Fact]
    public void ManagersGoWithTheirRuntime()
    {
        // Has no using because Dispose is the step being tested. The services are fetched first so
        // they can still be asked afterwards.
        var fixture = new LevelFixture();
        var services = fixture.Runtime.Services;
        Assert.NotNull(services.Get<GameManager>());
        Assert.NotNull(services.Get<AudioManager>());

        fixture.Dispose();

        Assert.Null(services.Get<GameManager>());
        Assert.Null(services.Get<AudioManager>());
        Assert.Null(GameManager.Instance);
    }

    [Fact]
    public void ADestroyedLevelControllerIsNoLongerTheInstance()
    {
        using var fixture = new LevelFixture();
        fixture.Runtime.Destroy(fixture.Game.Owner);
        fixture.Step();
        Assert.Null(GameManager.Instance);
        Assert.Null(fixture.Runtime.Services.Get<GameManager>());
    }

    [Fact]
    public void LevelsPlayedOnTwoThreadsAtOnceNeverMeetEachOthersManagers()
    {
        // Shared by both threads, hence the interlocked increment further down.
        var mixedUp = 0;
        Exception? failure = null;
        void Play()
        {
            try
            {
                PlayOneLevel();
            }
            catch (Exception e)
            {
                failure = e;
            }
        }

        void PlayOneLevel()
        {
            // The fixture is made on the thread that plays it, so its runtime becomes the current
            // one there and not on the test's thread.
            using var fixture = new LevelFixture();
            fixture.Play();
            for (var i = 0; i < 200; i++)
            {
                fixture.Step();
                if (!ReferenceEquals(GameManager.Instance, fixture.Game)
                    || AudioManager.Instance.Owner.Runtime != fixture.Runtime)
                    Interlocked.Increment(ref mixedUp);
            }
        }

        var threads = new[] { new Thread(Play), new Thread(Play) };
        foreach (var t in threads)
            t.Start();
        // Both threads must have ended before the results are read; the asserts run here because
        // the exceptions were caught and kept in failure, where an uncaught one would bring down
        // the whole test process.
        foreach (var t in threads)
            t.Join();
        Assert.Null(failure);
        Assert.Equal(0, mixedUp);
    }
}
