namespace Zanplo.Server.Hosting;

/// <summary>
/// The lifetime of a server inside another program: it registers no signal handlers, unlike the console
/// lifetime a host gets by default, so Ctrl+C and SIGTERM reach the program, which stops the server itself.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
