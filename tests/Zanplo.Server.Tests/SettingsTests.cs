/*
 * Binds a configuration built from in-memory keys to ServerSettings and checks that each nested
 * group is filled, defaults survive beside given entries and no problem is reported.
 */
using Microsoft.Extensions.Configuration;

namespace Zanplo.Server.Tests;

public sealed class SettingsTests
{
    [Fact]
    public void StandaloneSettingsBindFromTheKeysTheReadmeNames()
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Zanplo:SqlitePath"] = "/srv/zanplo.db",
            ["Zanplo:PostgresConnectionString"] = "Host=db;Database=zanplo",
            ["Zanplo:Versions:com.other.app"] = "3.2",
            ["Zanplo:Limits:PerAddressPerMinute"] = "10",
            ["Zanplo:Limits:PerPlayerPerMinute"] = "0",
            ["Zanplo:Limits:DevicePerAddressPerMinute"] = "2",
            ["Zanplo:Replays:Workers"] = "4",
            ["Zanplo:Replays:QueueCapacity"] = "8",
            ["Zanplo:Replays:MaxSeconds"] = "20",
        }).Build();

        var settings = configuration.GetSection(ServerSettings.Section).Get<ServerSettings>()!;

        Assert.Equal("/srv/zanplo.db", settings.SqlitePath);
        // Both database keys are set above, and the connection string decides: a SQLite path
        // beside it does not turn PostgreSQL off.
        Assert.True(settings.UsesPostgres);
        Assert.Equal("3.2", settings.Versions["com.other.app"]);
        // No key above names this package, so 1.0.0 is a default that binding leaves in the
        // dictionary while it adds com.other.app.
        Assert.Equal("1.0.0", settings.Versions[ServerSettings.GamePackage]);
        // The 0 for players is a valid limit, since Problems stays empty below.
        Assert.Equal((10, 0, 2), (settings.Limits.PerAddressPerMinute, settings.Limits.PerPlayerPerMinute, settings.Limits.DevicePerAddressPerMinute));
        Assert.Equal((4, 8, 20), (settings.Replays.Workers, settings.Replays.QueueCapacity, settings.Replays.MaxSeconds));
        Assert.Empty(settings.Problems());
    }
}
