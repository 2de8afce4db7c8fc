/*
 * Runs the game headless with the online services the desktop sets up, and checks which server
 * answers: the embedded one, a named one, or none when offline. Game builds a host on the test's
 * temporary folder and OnlineServices.Configure ties the services to its runtime. Await then steps
 * frames until a callback has its answer, and SignUp, Write and Read are built on it. Whether the
 * database file exists in the folder tells whether an embedded server was started.
 */
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Platform;
using Zanplo.Engine.Web;
using Zanplo.Game.Services;

namespace Zanplo.Desktop.Tests;

public sealed class OnlineServicesTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("zanplo-online-").FullName;

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after they are closed, and on
        // Windows an open file would make the deletion below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    private HeadlessHost Game() =>
        new(new RuntimeOptions { CaptureLog = true, DataDirectory = _data, Platform = new HeadlessPlatform() }, 0.1);

    /// <summary>
    /// Turns a callback into a return value by stepping the game until it is called. Null stands
    /// for "not answered yet", hence the class constraint, and a callback that passes null is
    /// waited on until the 200 frames are used up and the exception is thrown.
    /// </summary>
    private static T Await<T>(HeadlessHost game, Func<Action<T>, bool> start) where T : class
    {
        T? result = null;
        game.Step();
        start(r => result = r);
        for (var i = 0; i < 200 && result is null; i++)
            game.StepWithWeb(1, TimeSpan.FromSeconds(60));
        return result ?? throw new Xunit.Sdk.XunitException("no answer within 200 frames");
    }

    private static string Write(HeadlessHost game, string player, int level) =>
        Await<string>(game, done => { ReportProgress.ReportLevelToServer(player, level, done); return true; });

    /// <summary>
    /// The level is boxed because Await takes only reference types. A level of 0 is therefore a
    /// real answer and ends the wait.
    /// </summary>
    private static int Read(HeadlessHost game, string player) =>
        (int)Await<object>(game, done => { ReportProgress.ReadLevelFromServer(player, l => done(l)); return true; });

    private static string SignUp(HeadlessHost game)
    {
        var session = DeviceSession.Of(game.Runtime);
        // A null answer becomes the text "none" so that the wait ends. The missing player is then
        // reported below with the whole log, which says more than a timeout.
        Await<object>(game, done => { session.WhenReady(t => done(t ?? (object)"none")); return true; });
        return session.Player ?? throw new Xunit.Sdk.XunitException("no player: " + string.Join(" | ", game.Runtime.Log.Lines));
    }

    [Fact]
    public void AWonLevelReachesTheEmbeddedServersDatabaseAndOutlivesTheRun()
    {
        string player;
        // Both are disposed at the end of the block, the services before the game, so the first
        // run is over before the file is looked for and the second run opens it.
        using (var game = Game())
        using (OnlineServices.Configure(game.Runtime, new DesktopOptions(), _data, game.Runtime.Platform))
        {
            player = SignUp(game);
            Assert.Equal("ok 12", Write(game, player, 12));
            Assert.StartsWith("http://127.0.0.1:", ReportProgress.HostAddress, StringComparison.Ordinal);
        }
        Assert.True(File.Exists(Path.Combine(_data, OnlineServices.DatabaseFile)));

        // The next run starts a new server over the same database file.
        using (var game = Game())
        using (OnlineServices.Configure(game.Runtime, new DesktopOptions(), _data, game.Runtime.Platform))
            Assert.Equal(12, Read(game, player));
    }

    [Fact]
    public void TheGamesOwnServerStartsOnlyWhenARequestOrTheWindowAsksForIt()
    {
        using var game = Game();
        using var online = OnlineServices.Configure(game.Runtime, new DesktopOptions(), _data, game.Runtime.Platform);
        var endpoint = ServiceSettings.Of(game.Runtime).GameServer;

        // Long enough for a server started at once to listen (a few tenths of a second).
        game.Step(30);
        // SpinUntil gives false only after the full two seconds, so this check passes by waiting
        // them out.
        Assert.False(SpinWait.SpinUntil(() => !endpoint.IsPending, TimeSpan.FromSeconds(2)), "the server started unasked");
        Assert.False(File.Exists(Path.Combine(_data, OnlineServices.DatabaseFile)), "the server started unasked");

        // The window's first frame asks for it; a second ask starts nothing more.
        online.StartEmbedded();
        online.StartEmbedded();
        Assert.True(SpinWait.SpinUntil(() => !endpoint.IsPending, TimeSpan.FromSeconds(60)), "the server did not start");
        Assert.True(endpoint.Address?.AbsoluteUri.StartsWith("http://127.0.0.1:", StringComparison.Ordinal), endpoint.WhyNone);
        // Two calls of StartEmbedded may leave only one listening line.
        Assert.Single(game.Runtime.Log.Lines, l => l.Text.StartsWith("Server: server listening on", StringComparison.Ordinal));
    }

    [Fact]
    public void OfflineEveryServiceFailsQuietlyAndNoServerStarts()
    {
        using var game = Game();
        using var online = OnlineServices.Configure(game.Runtime, new DesktopOptions { Offline = true }, _data, game.Runtime.Platform);

        // Await returns for both calls, so the callbacks are still called when offline: a read
        // gives 0 and a write gives the reason as its text.
        Assert.Equal(0, Read(game, "P1"));
        Assert.Equal("Online services are off", Write(game, "P1", 3));

        Assert.True(game.Runtime.Log.Contains("ERROR: Online services are off"));
        Assert.False(File.Exists(Path.Combine(_data, OnlineServices.DatabaseFile)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ANamedServerIsUsedAndNoneIsStarted(bool fromTheCommandLine)
    {
        var options = new DesktopOptions();
        // Both ways give the same address. The settings file has to be in the data folder before
        // Configure runs.
        if (fromTheCommandLine)
            options = CommandLine.Parse(["--server", "https://games.test/zanplo"]);
        else
            File.WriteAllText(Path.Combine(_data, "services.json"), """{"server": "https://games.test/zanplo"}""");
        using var game = Game();

        using var online = OnlineServices.Configure(game.Runtime, options, _data, game.Runtime.Platform);

        // The address is given without a final slash and kept with one. Relative addresses
        // resolved against it then keep the "zanplo" segment instead of replacing it.
        Assert.Equal("https://games.test/zanplo/", ServiceSettings.Of(game.Runtime).GameServer.Address?.AbsoluteUri);
        Assert.False(File.Exists(Path.Combine(_data, OnlineServices.DatabaseFile)));
    }

    [Fact]
    public void TheCommandLineReadsTheServerAndOffline()
    {
        // Here the value follows an equals sign, while the theory above passes it as a separate
        // word. The final slash comes from Uri, which gives an address without a path the path
        // "/".
        Assert.Equal("http://127.0.0.1:5080/", CommandLine.Parse(["--server=http://127.0.0.1:5080"]).Server?.AbsoluteUri);
        Assert.True(CommandLine.Parse(["--offline"]).Offline);
        Assert.False(CommandLine.Parse([]).Offline);
    }
}
