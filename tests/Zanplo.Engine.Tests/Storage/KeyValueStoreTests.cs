using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Storage;

namespace Zanplo.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zanplo-store-").FullName;
    private readonly Log _log = new(capture: true);

    private string StorePath => Path.Combine(_dir, KeyValueStore.FileName);

    private KeyValueStore Open() => KeyValueStore.Open(StorePath, _log);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void EmptyStoreAnswersEveryReadWithItsDefault()
    {
        var store = Open();

        Assert.Equal(2, store.GetInt("hints", 2));
        Assert.Equal(0f, store.GetFloat("vol_music", 0f));
        Assert.Equal("en", store.GetString("selected-locale", "en"));
        Assert.False(store.HasKey("tutorial"));
    }

    [Fact]
    public void ValuesKeepTheirTypesAcrossARestart()
    {
        var store = Open();
        store.SetInt("cash", 1234567);
        store.SetFloat("vol_sfx", -80f);
        store.SetFloat("odd", 0.1f);
        store.SetString("selected-locale", "ar");
        store.SetString("quoted", "a \"b\"\n\u0661");
        store.Save();

        var again = Open();

        Assert.Equal(1234567, again.GetInt("cash"));
        Assert.Equal(-80f, again.GetFloat("vol_sfx"));
        Assert.Equal(0.1f, again.GetFloat("odd"));
        Assert.Equal("ar", again.GetString("selected-locale"));
        Assert.Equal("a \"b\"\n\u0661", again.GetString("quoted"));
        // A value read as another type gives the reader's default, as for a missing key.
        Assert.Equal(5, again.GetInt("vol_sfx", 5));
        Assert.Equal("x", again.GetString("cash", "x"));
    }

    [Fact]
    public void WritesArePendingUntilSaveButReadsSeeThemAtOnce()
    {
        var store = Open();
        store.SetInt("currentLevelIndex", 3);
        Assert.Equal(3, store.GetInt("currentLevelIndex"));

        Assert.False(Open().HasKey("currentLevelIndex"));
        store.Save();
        Assert.Equal(3, Open().GetInt("currentLevelIndex"));
    }

    [Fact]
    public void DeleteAllEmptiesTheStoreOnceSaved()
    {
        var store = Open();
        store.SetInt("tutorial", 1);
        store.SetInt("hints", 7);
        store.Save();

        store.DeleteAll();
        Assert.False(store.HasKey("tutorial"));
        store.Save();

        var again = Open();
        Assert.False(again.HasKey("tutorial"));
        Assert.Equal(2, again.GetInt("hints", 2));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(17)]
    [InlineData(60)]
    [InlineData(-1)] // every byte written, then the flush fails
    public void ASaveCutShortAtAnyPointLeavesTheOldContent(int bytesBeforeFailure)
    {
        var store = Open();
        store.SetInt("cash", 10);
        store.SetString("selected-locale", "en");
        store.Save();

        store.SetInt("cash", 999);
        store.SetString("selected-locale", "ar");
        store.WrapSaveStream = s => new FailingStream(s, bytesBeforeFailure);
        Assert.False(store.Save());

        var after = Open();
        Assert.Equal(10, after.GetInt("cash"));
        Assert.Equal("en", after.GetString("selected-locale"));
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be saved", StringComparison.Ordinal));

        // The values stay in memory and the next save that works writes them.
        store.WrapSaveStream = null;
        Assert.True(store.Save());
        Assert.Equal(999, Open().GetInt("cash"));
    }

    [Fact]
    public void ALeftoverTemporaryFileFromACrashIsIgnored()
    {
        var store = Open();
        store.SetInt("cash", 10);
        store.Save();
        File.WriteAllText(StorePath + ".tmp", "{\"version\":1,\"values\":{\"cash\":{\"int\"");

        Assert.Equal(10, Open().GetInt("cash"));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1,\"values\":{\"cash\":{\"int\":\"lots\"}}}")]
    [InlineData("{\"version\":1,\"values\":{\"cash\":{\"int\":99999999999}}}")]
    [InlineData("{\"version\":1,\"values\":{\"cash\":7}}")]
    public void ACorruptFileIsSetAsideLoggedAndTheGameStartsFromTheDefaults(string content)
    {
        File.WriteAllText(StorePath, content);

        var store = Open();

        Assert.Equal(0, store.GetInt("cash"));
        Assert.False(File.Exists(StorePath));
        var aside = Assert.Single(Directory.GetFiles(_dir, KeyValueStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("corrupt", StringComparison.Ordinal));

        store.SetInt("cash", 5);
        store.Save();
        Assert.Equal(5, Open().GetInt("cash"));
    }

    /// <summary>Writes through to the file until a byte budget runs out, then fails as a full disk or a kill would.</summary>
    private sealed class FailingStream(Stream inner, int budget) : Stream
    {
        private int _left = budget < 0 ? int.MaxValue : budget;
        private readonly bool _failFlush = budget < 0;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            var n = Math.Min(count, _left);
            inner.Write(buffer, offset, n);
            _left -= n;
            if (n < count)
                throw new IOException("No space left on device");
        }

        public override void Flush()
        {
            if (_failFlush)
                throw new IOException("No space left on device");
            inner.Flush();
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        // The file belongs to the writer, which closes it; disposing the wrapper leaves it open.
        protected override void Dispose(bool disposing) => base.Dispose(false);
    }
}
