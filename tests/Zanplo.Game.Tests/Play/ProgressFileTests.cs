/*
 * Tests the import and export of a player's progress as a JSON file, from raw bytes to the keys of
 * a live store. The import runs in three steps: ImportPath chooses a file, Read checks it and
 * returns either the progress or a refusal text, and Apply writes the accepted progress into a
 * store. Refusal is all or nothing, so one bad entry among good ones yields null and no partial
 * progress. Each test works on real files in its own temporary directory, which Dispose removes.
 */
using System.Text;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Storage;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Tests.Play;

public sealed class ProgressFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with an
    /// empty directory. The import-order test relies on that when it first expects no path at all.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zanplo-progress-").FullName;
    private readonly Log _log = new(capture: true);

    public void Dispose()
    {
        _log.Dispose();
        // The tests leave files behind, and a non-recursive delete throws on a directory that is
        // not empty.
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Five valid entries without a comma at either end, so an extra entry has to bring its own
    /// leading comma.
    /// </summary>
    private const string Good = "\"cash\":{\"int\":250},\"currentLevelIndex\":{\"int\":7},\"vol_sfx\":{\"float\":\"-80\"},\"selected-locale\":{\"string\":\"ar\"},\"zanplo.relaxedTime\":{\"int\":2}";

    /// <summary>
    /// With the extra text ,"hints":{"int":-1} the result is a whole version 1 file whose last
    /// value is the bad one. The method's name hides System.IO.File inside this class, which is why
    /// the file calls below are written out in full.
    /// </summary>
    private static string File(string extra) => "{\"version\":1,\"values\":{" + Good + extra + "}}";

    [Theory]
    [InlineData("{not json", "cannot be read")]
    [InlineData("[1,2,3]", "JSON object")]
    [InlineData("{\"version\":1,\"values\":{\"cash\":{\"int\":", "rest of the file")]
    [InlineData(",\"cash\":{\"string\":\"lots\"}", "\"cash\" is not of the type int")] // a second "cash" of the wrong type
    [InlineData(",\"hints\":{\"float\":\"2\"}", "\"hints\"")]
    [InlineData(",\"selected-locale\":{\"int\":1}", "\"selected-locale\"")]
    [InlineData(",\"hints\":{\"int\":-1}", "out of its range")]
    [InlineData(",\"currentLevelIndex\":{\"int\":100001}", "out of its range")]
    [InlineData(",\"totalStars\":{\"int\":1001}", "out of its range")]
    [InlineData(",\"vol_music\":{\"float\":\"NaN\"}", "out of its range")]
    [InlineData(",\"vol_music\":{\"float\":\"5\"}", "out of its range")]
    [InlineData(",\"zanplo.relaxedTime\":{\"int\":4}", "out of its range")]
    [InlineData(",\"selected-locale\":{\"string\":\"xx\"}", "out of its range")]
    [InlineData(",\"adminMode\":{\"int\":1}", "not a key of the game")]
    [InlineData(",\"mystery\":3", "dropped")]
    public void AHostileFileIsRefusedWholeThoughMostOfItIsGood(string content, string why)
    {
        // A row that starts with a comma is a fragment to be added after the good entries; any
        // other row is the complete file text, used as it stands.
        var text = content.StartsWith(',') ? File(content) : content;
        var path = Write("zanplo-progress-import.json", text);

        var progress = ProgressFile.Read(path, _log, out var refusal);

        Assert.Null(progress);
        Assert.Contains(why, refusal, StringComparison.Ordinal);
    }

    [Fact]
    public void AFileOverTheCapIsRefusedUnread()
    {
        // JSON allows spaces after its last brace, so these 10,485,760 bytes leave the content
        // valid and size is the only thing wrong with it.
        var padding = new string(' ', 10 * 1024 * 1024);
        var path = Write("zanplo-progress-import.json", File("") + padding);

        Assert.Null(ProgressFile.Read(path, _log, out var refusal));
        Assert.Contains("larger than 64 KB", refusal, StringComparison.Ordinal);
        // Check takes bytes directly, so the oversized content has to be turned down there too,
        // without a file in between.
        Assert.Null(ProgressFile.Check(Encoding.UTF8.GetBytes(File("") + padding), _log, out _));
    }

    [Fact]
    public void ExportThenImportCarriesThePlayersKeysAndOnlyThose()
    {
        // The source store holds one more key of the game and one foreign key. An unknown key
        // makes Read refuse a file, so the null refusal below also shows that Export left the
        // foreign key out.
        var played = KeyValueStore.ReadWhole(Encoding.UTF8.GetBytes(File(",\"tutorial\":{\"int\":1},\"somethingElse\":{\"int\":9}")), _log, out _)!;
        var path = Write(ProgressFile.ExportName(new DateTimeOffset(2026, 12, 24, 6, 0, 0, TimeSpan.Zero)), ProgressFile.Export(played));
        Assert.EndsWith("zanplo-progress-20261224-060000.json", path, StringComparison.Ordinal);
        var other = KeyValueStore.InMemory(_log);
        // The target store differs on purpose: cash must change from 3 to 250, hints must vanish
        // because the file has none, and the key outside the game's table must survive.
        other.SetInt(StoredSettings.Cash.Key, 3);
        other.SetInt(StoredSettings.Hints.Key, 9);
        other.SetString("machine.only", "kept");

        var progress = ProgressFile.Read(ProgressFile.ImportPath(_dir)!, _log, out var refusal);
        Assert.Null(refusal);
        ProgressFile.Apply(other, progress!);

        Assert.Equal(250, other.GetInt(StoredSettings.Cash.Key));
        Assert.Equal(7, other.GetInt(StoredSettings.CurrentLevelIndex.Key));
        Assert.Equal(-80f, other.GetFloat(StoredSettings.SfxVolume.Key));
        Assert.Equal("ar", other.GetString(StoredSettings.SelectedLocale.Key));
        Assert.Equal(RelaxedTime.Double, StoredSettings.Countdown.Read(other));
        Assert.True(other.HasKey(StoredSettings.Tutorial.Key));
        Assert.False(other.HasKey(StoredSettings.Hints.Key)); // the progress replaces the player's keys, not merges into them
        Assert.False(other.HasKey("somethingElse"));
        Assert.Equal("kept", other.GetString("machine.only"));
    }

    [Fact]
    public void AnImportReadsTheFixedNameFirstAndElseTheNewestExport()
    {
        Assert.Null(ProgressFile.ImportPath(_dir));
        var older = Write("zanplo-progress-20261201-000000.json", File(""));
        var newer = Write("zanplo-progress-20261224-000000.json", File(""));
        // The write times are set by hand because two files written one right after the other
        // could carry times too close to order reliably.
        System.IO.File.SetLastWriteTimeUtc(older, new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc));
        System.IO.File.SetLastWriteTimeUtc(newer, new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal(newer, ProgressFile.ImportPath(_dir));

        var chosen = Write(ProgressFile.ImportName, File(""));
        Assert.Equal(chosen, ProgressFile.ImportPath(_dir));
    }

    private string Write(string name, string text) => Write(name, Encoding.UTF8.GetBytes(text));

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }
}
