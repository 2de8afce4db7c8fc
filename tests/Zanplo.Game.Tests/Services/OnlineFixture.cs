using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Web;
using Zanplo.Server;

namespace Zanplo.Game.Tests.Services;

/// <summary>
/// The companion server in process (SQLite in a temporary folder, no sockets) and headless game
/// runtimes whose web client reaches it through its handler. Runtimes are made after the server
/// has started, on the test's own thread, and run frames of 0.1 s.
/// </summary>
internal sealed class OnlineFixture : IAsyncDisposable
{
    private readonly List<HeadlessHost> _hosts = [];

    private OnlineFixture(TestCompanionServer server, string folder)
    {
        Server = server;
        Folder = folder;
    }

    public TestCompanionServer Server { get; }

    /// <summary>A temporary folder for the database and the runtimes' data folders, removed at the end.</summary>
    public string Folder { get; }

    /// <summary>
    /// Starts the server; with <paramref name="clock"/> it keeps that time (its day, for the daily boards), with
    /// <paramref name="reRun"/> it re-runs posted replays so (the game's runner otherwise).
    /// </summary>
    public static async Task<OnlineFixture> StartAsync(TimeProvider? clock = null, Func<Zanplo.Game.Play.Replays.Replay, int, TimeSpan, Zanplo.Game.Replays.ReplayOutcome>? reRun = null)
    {
        var folder = Directory.CreateTempSubdirectory("zanplo-online-").FullName;
        var server = await TestCompanionServer.StartAsync(new CompanionServerOptions { SqlitePath = Path.Combine(folder, "server.db"), Clock = clock, ReRun = reRun });
        return new OnlineFixture(server, folder);
    }

    /// <summary>A game runtime on this server; with <paramref name="dataFolder"/> it keeps its files there.</summary>
    public HeadlessHost NewGame(string? dataFolder = null, HttpMessageHandler? handler = null)
    {
        var host = new HeadlessHost(new RuntimeOptions { CaptureLog = true, Seed = 3, DataDirectory = dataFolder }, 0.1);
        WebClient.Install(host.Runtime, handler ?? Server.CreateHandler());
        host.Runtime.Services.Register(ServiceSettings.Parse($$"""{"server": "{{Server.BaseAddress}}"}""", host.Runtime.Log));
        _hosts.Add(host);
        return host;
    }

    /// <summary>The player the server made for this game's device.</summary>
    public static string SignUp(HeadlessHost game)
    {
        var session = Zanplo.Game.Services.DeviceSession.Of(game.Runtime);
        session.WhenReady(_ => { });
        Assert.True(game.RunUntilWithWeb(() => session.HasToken, 50));
        return session.Player!;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var host in _hosts)
            host.Dispose();
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(Folder, recursive: true);
    }
}
