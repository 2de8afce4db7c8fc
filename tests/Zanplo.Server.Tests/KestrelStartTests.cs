namespace Zanplo.Server.Tests;

public sealed class KestrelStartTests
{
    [Fact]
    public async Task EmbeddedServerListensOnAFreeLoopbackPortAndReleasesItsDatabase()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zanplo-server-tests", Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        var options = new CompanionServerOptions { SqlitePath = Path.Combine(folder, "server.db"), Log = line => { lock (lines) lines.Add(line); } };

        var server = await CompanionServer.StartAsync(options);
        string level;
        try
        {
            using var client = new HttpClient { BaseAddress = server.BaseAddress };
            level = await client.GetStringAsync("ZanploProgress.php?action=Read&identifier=someone");
        }
        finally
        {
            await server.DisposeAsync();
        }

        Assert.Equal("0", level);
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        Assert.NotEqual(0, server.BaseAddress.Port);
        Assert.EndsWith("/", server.BaseAddress.AbsoluteUri, StringComparison.Ordinal);
        Assert.Contains(lines, line => line.Contains(server.BaseAddress.Authority, StringComparison.Ordinal));
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://[::]:5080", "http://[::1]:5080/")]
    [InlineData("https://0.0.0.0:5443/", "https://127.0.0.1:5443/")]
    public void BaseAddressEndsWithASlashAndNamesAReachableHost(string listening, string expected) =>
        Assert.Equal(new Uri(expected), CompanionServer.BaseAddressOf(listening));
}
