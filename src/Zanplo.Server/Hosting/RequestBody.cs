namespace Zanplo.Server.Hosting;

internal static class RequestBody
{
    /// <summary>The body's bytes, or null when it is longer than <paramref name="maxBytes"/> (read no further than that).</summary>
    public static async Task<byte[]?> ReadBoundedAsync(HttpRequest request, int maxBytes, CancellationToken cancel)
    {
        if (request.ContentLength > maxBytes)
            return null;
        var buffer = new byte[maxBytes + 1];
        var filled = 0;
        try
        {
            int read;
            while (filled < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(filled), cancel).ConfigureAwait(false)) > 0)
                filled += read;
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
        return filled > maxBytes ? null : buffer[..filled];
    }
}
