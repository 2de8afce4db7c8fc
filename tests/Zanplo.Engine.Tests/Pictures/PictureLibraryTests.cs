/*
 * Checks how a PictureLibrary bound to a runtime plays, shows, loads and releases pictures. A
 * picture decoded through the library is added to it and can be found by its sprite, and its
 * current frame follows the runtime's clock. Background decoding finishes its work on a worker,
 * but the result is delivered only when the scene steps, so those tests await the worker first and
 * step afterwards. Releasing a picture, or disposing the runtime's scene, ends its membership.
 */
using System.Numerics;
using Zanplo.Engine.Pictures;
using Zanplo.Engine.Tests.UI;
using Zanplo.Engine.UI;
using static Zanplo.Engine.Tests.Pictures.TinyPictures;

namespace Zanplo.Engine.Tests.Pictures;

public class PictureLibraryTests
{
    private static readonly uint[] s_palette = [0xFF0000, 0x00FF00, 0x0000FF, 0xFFFFFF];

    // Frames of 0.15 s and 0.3 s: a loop of 0.45 s.
    private static byte[] TwoFrameGif() => Gif(2, 2, s_palette, [([0, 1, 2, 3], 15), ([3, 3, 0, 0], 30)]);

    [Fact]
    public void AnAnimationAdvancesOnGameTimeFromWhenItWasAddedAndStandsStillWhilePaused()
    {
        using var scene = new TestScene(frameDuration: 0.1);
        // The clock already stands at 0.3 s when the picture is added. Counted from the start of
        // the game, the first reading would be at 0.4 s and show frame 1 instead of 0.
        scene.Step(3);
        var library = PictureLibrary.Of(scene.Runtime);
        var picture = library.Decode(TwoFrameGif()).Picture!;

        var shown = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            scene.Step();
            shown.Add(picture.CurrentFrame);
        }
        // 0.1 s: first; 0.2 to 0.4 s: second; 0.5 s is 0.05 s into the next loop.
        Assert.Equal([0, 1, 1, 1, 0], shown);

        // If game time still ran, the second step would reach 0.7 s and show frame 1, so staying
        // on 0 proves the pause.
        scene.Runtime.Clock.TimeScale = 0;
        scene.Step(2);
        Assert.Equal(0, picture.CurrentFrame);

        // Real time went on: 0.7 s since it was added is 0.25 s into the loop.
        picture.PlaysInRealTime = true;
        // Read without another step, so the change of clock has to show at once.
        Assert.Equal(1, picture.CurrentFrame);
    }

    [Fact]
    public void AnImageShowsAPictureByItsSpriteUntilItIsReleasedAndReleasingTwiceIsHarmless()
    {
        using var ui = new UiScene();
        var library = PictureLibrary.Of(ui.Runtime);
        var picture = library.Decode(SolidPng(4, 2, 0x10203040)).Picture!;
        var image = ui.Add("Banner", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200)).Owner.AddComponent<Image>();
        image.Sprite = picture.Sprite;
        ui.Step();
        Assert.True(PictureLibrary.IsPictureSprite(image.Sprite));
        Assert.True(library.TryGet(image.Sprite, out var found));
        Assert.Same(picture, found);

        picture.Release();
        picture.Release();
        // The image still holds the released sprite during these frames, so drawing has to cope
        // with a sprite that has no picture.
        ui.Step(2);

        // The renderer finds no picture for the sprite, so the image draws nothing, and frees the textures once.
        Assert.False(library.TryGet(image.Sprite, out _));
        Assert.Equal((0, 1), (library.Count, library.Releases));
        Assert.True(picture.IsReleased);
        Assert.Equal(0, picture.Frames[0].Pixels.Length);
        Assert.Equal(0, picture.CurrentFrame);
        // Release is final: a released picture is turned away rather than added again.
        Assert.False(library.Add(picture));
        Assert.Empty(ui.Host.Faults);
    }

    [Fact]
    public async Task DecodingOnAWorkerCompletesInsideAFrameOnTheMainThreadWithThePictureAdded()
    {
        using var scene = new TestScene();
        var library = PictureLibrary.Of(scene.Runtime);
        var decoding = library.DecodeAsync(TwoFrameGif());
        var completedOn = -1;
        long completedInFrame = -1;
        // Running synchronously makes the continuation execute on the thread that completes the
        // task, and during that frame. Otherwise it could run on a pool thread later and record
        // the wrong values.
        _ = decoding.Task.ContinueWith(_ =>
        {
            completedOn = Environment.CurrentManagedThreadId;
            completedInFrame = scene.Runtime.Clock.FrameCount;
        }, TaskContinuationOptions.ExecuteSynchronously);

        // The worker has posted its result; only a frame delivers it.
        await decoding.Worker;
        // Read after the await, because the test may resume on a different thread; what counts as
        // the main thread here is the one that calls Step.
        var mainThread = Environment.CurrentManagedThreadId;
        Assert.False(decoding.IsDone);
        Assert.Equal(0, library.Count);

        scene.Step();

        Assert.True(decoding.IsDone);
        Assert.Equal((mainThread, 1L), (completedOn, completedInFrame));
        var picture = decoding.Result!.Picture!;
        Assert.True(library.TryGet(picture.Sprite, out _));
        Assert.Equal(2, picture.Frames.Count);
    }

    [Fact]
    public async Task ARefusedPictureIsLoggedWithItsReason()
    {
        using var scene = new TestScene();
        var decoding = PictureLibrary.Of(scene.Runtime).DecodeAsync("not a picture"u8.ToArray());
        // Waiting for the worker guarantees that the single step below has a result to deliver.
        await decoding.Worker;

        scene.Step();

        Assert.True(decoding.IsDone);
        Assert.False(decoding.Result!.Succeeded);
        Assert.True(scene.Runtime.Log.Contains("Picture refused: the bytes are not a PNG, JPEG or GIF picture", Zanplo.Engine.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void TheRuntimesEndReleasesEveryPictureStillShown()
    {
        // Declared outside the using block so that its state can be read after the scene is
        // disposed.
        RuntimePicture picture;
        using (var scene = new TestScene())
            picture = PictureLibrary.Of(scene.Runtime).Decode(SolidPng(2, 2, 0xFFFFFFFF)).Picture!;

        Assert.True(picture.IsReleased);
        Assert.Null(picture.Library);
    }
}
