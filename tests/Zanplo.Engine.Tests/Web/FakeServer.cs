/*
 * Takes the place of the network in web client tests: FakeServer answers requests without a
 * connection, and EndlessBody supplies a large reply body without storing it. A test passes in the
 * answer function, runs the client, then reads Seen or BytesRead to learn what was sent or read.
 */
using HttpStatusCode = System.Net.HttpStatusCode;

namespace Zanplo.Engine.Tests.Web;

/// <summary>An in-process handler: answers each request with the reply its function makes, and keeps every request it saw.</summary>
internal sealed class FakeServer(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
{
    private readonly List<HttpRequestMessage> _seen = [];
    private readonly Lock _lock = new();

    /// <summary>
    /// For answers that need no waiting; one that throws does so straight out of SendAsync, not
    /// through a faulted task.
    /// </summary>
    public FakeServer(Func<HttpRequestMessage, HttpResponseMessage> answer)
        : this((r, _) => Task.FromResult(answer(r)))
    {
    }

    public IReadOnlyList<HttpRequestMessage> Seen
    {
        get
        {
            // Copied under the lock, so a test can walk the list while another thread adds to it.
            lock (_lock)
                return _seen.ToArray();
        }
    }

    public static HttpResponseMessage Text(string body, HttpStatusCode status = HttpStatusCode.OK) =>
        new(status) { Content = new StringContent(body) };

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Recorded before answering, so a request whose answer throws or never completes is still
        // counted.
        lock (_lock)
            _seen.Add(request);
        return answer(request, cancellationToken);
    }
}

/// <summary>A body of <paramref name="length"/> bytes made as it is read, that counts how much was read.</summary>
internal sealed class EndlessBody(long length) : Stream
{
    private long _read;

    public long BytesRead => Interlocked.Read(ref _read);

    public override int Read(byte[] buffer, int offset, int count)
    {
        // With length 100 and 90 already read, a count of 64 gives 10 bytes; the next call gives
        // 0, which ends the stream.
        var n = (int)Math.Min(count, length - _read);
        buffer.AsSpan(offset, n).Fill((byte)'7');
        Interlocked.Add(ref _read, n);
        return n;
    }

    public override bool CanRead => true;
    /// <summary>
    /// Not seekable, so StreamContent cannot work out a length and the test decides whether one is
    /// declared.
    /// </summary>
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _read; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
