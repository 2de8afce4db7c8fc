/*
 * Checks when and where work posted to the main thread queue runs: on the thread that steps the
 * frames, during a frame, and never in the same drain that it was posted from. Callbacks note the
 * thread or the frame count, and the tests compare these after stepping.
 */
namespace Zanplo.Engine.Tests.Threading;

public class MainThreadQueueTests
{
    [Fact]
    public void CompletionFromAnotherThreadRunsInsideTheNextFrameOnTheMainThread()
    {
        using var scene = new TestScene();
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        long ranInFrame = -1;

        var worker = new Thread(() => scene.Runtime.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranInFrame = scene.Runtime.Clock.FrameCount;
        }));
        worker.Start();
        worker.Join();
        // Join makes sure the post has happened, so the untouched -1 shows that the work is
        // waiting and did not run on the worker.
        Assert.Equal(-1, ranOn);

        scene.Step();

        Assert.Equal(mainThread, ranOn);
        Assert.Equal(1, ranInFrame);
    }

    [Fact]
    public void WorkPostedWhileTheQueueDrainsWaitsForTheNextFrame()
    {
        using var scene = new TestScene();
        var queue = scene.Runtime.MainThread;
        var order = new List<long>();
        queue.Post(() =>
        {
            order.Add(scene.Runtime.Clock.FrameCount);
            // Posted while frame 1 drains the queue, so it notes frame 2.
            queue.Post(() => order.Add(scene.Runtime.Clock.FrameCount));
        });

        scene.Step(2);

        Assert.Equal([1, 2], order);
    }
}
