using System.Net;

namespace Zanplo.Engine.Web;

/// <summary>The HTTP clients under the web client, made on the thread pool at the first request.</summary>
internal static class HttpTransport
{
    // The process's one client over real sockets: pooled connections, renewed now and then so a
    // changed address of a server is picked up; redirects are not followed, so a reply cannot lead
    // a request elsewhere.
    private static readonly Lazy<HttpClient> s_shared = new(() => new HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = WebClient.DefaultTimeout,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
    })
    { Timeout = Timeout.InfiniteTimeSpan });

    public static HttpClient Shared => s_shared.Value;

    public static HttpClient Over(HttpMessageHandler handler) =>
        new(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
}
