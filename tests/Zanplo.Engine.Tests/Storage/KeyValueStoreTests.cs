/*
 * Checks that the key-value store keeps its data through restarts, failed saves, corrupt files and
 * odd things in its folder. Opening a second store on the same path stands for a restart, since it
 * sees just what has reached the disk. Failed saves are made with FailingStream, which the store
 * is given through WrapSaveStream, and damaged files are written by hand before Open. The tests
 * then look at the values, the .corrupt- and .tmp files in the folder, and the captured log.
 */
using System.Text;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Storage;

namespace Zanplo.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts with its own
    /// empty folder, which Dispose deletes.
    /// </summary>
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
        // 0.1 has no exact binary form, and the check below asks for equality without a tolerance,
        // so the saved text must carry enough digits to give back the same float.
        store.SetFloat("odd", 0.1f);
        store.SetString("selected-locale", "ar");
        // Quotes, a line break and a character outside ASCII have to survive the escaping in the
        // file.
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

        // A fresh store reads the disk, where nothing has been written yet.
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
        // The budget counts bytes of the new content, so it has to be smaller than that content;
        // otherwise the save would succeed and the test would fail. A budget of -1 lets all bytes
        // through and fails in the flush.
        store.WrapSaveStream = s => new FailingStream(s, bytesBeforeFailure);
        Assert.False(store.Save());

        var after = Open();
        Assert.Equal(10, after.GetInt("cash"));
        Assert.Equal("en", after.GetString("selected-locale"));
        // A failed save also clears away its half-written temporary file.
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
        // Leaves a temporary file cut off in the middle of an entry beside a good store file. Open
        // must go by the store file alone.
        File.WriteAllText(StorePath + ".tmp", "{\"version\":1,\"values\":{\"cash\":{\"int\"");

        Assert.Equal(10, Open().GetInt("cash"));
    }

    /// <summary>
    /// None of these holds a usable entry: broken JSON, an empty file, a root that is not an
    /// object, an int given as text, an int out of range, and a bare number in place of a typed
    /// value.
    /// </summary>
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
        Assert.Empty(Open().Keys);
        // The store has been opened twice by now. A single copy shows that the second Open found
        // nothing more to set aside.
        var aside = Assert.Single(Directory.GetFiles(_dir, KeyValueStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("corrupt", StringComparison.Ordinal));

        store.SetInt("cash", 5);
        store.Save();
        Assert.Equal(5, Open().GetInt("cash"));
    }

    /// <summary>
    /// Four entries covering the three value types, without outer braces so that cases can place
    /// them before or after a bad entry. AssertGoodEntries checks these same values and another
    /// test counts four keys, so change them together.
    /// </summary>
    private const string GoodEntries = "\"cash\":{\"int\":250},\"currentLevelIndex\":{\"int\":7},\"vol_sfx\":{\"float\":\"-80\"},\"selected-locale\":{\"string\":\"ar\"}";

    /// <summary>
    /// Each case mixes the good entries with one bad one and gives the text the log has to mention.
    /// 2147483648 and -2147483649 lie one beyond either end of the int range. The last case stops
    /// in the middle of an entry, so what came before the cut must still be kept.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"values\":{\"mystery\":3," + GoodEntries + "}}", "mystery")]
    [InlineData("{\"version\":1,\"values\":{" + GoodEntries + ",\"hints\":{\"int\":\"3\"}}}", "hints")]
    [InlineData("{\"version\":1,\"values\":{\"hints\":{\"int\":3.5}," + GoodEntries + "}}", "hints")]
    [InlineData("{\"version\":1,\"values\":{\"hints\":{\"int\":2147483648}," + GoodEntries + "}}", "hints")]
    [InlineData("{\"version\":1,\"values\":{\"hints\":{\"int\":-2147483649}," + GoodEntries + "}}", "hints")]
    [InlineData("{\"version\":1,\"values\":{\"hints\":{\"float\":\"lots\"}," + GoodEntries + "}}", "hints")]
    [InlineData("{\"version\":1,\"values\":{\"hints\":{\"string\":null}," + GoodEntries + "}}", "hints")]
    [InlineData("{\"version\":1,\"values\":{\"hints\":{}," + GoodEntries + "}}", "hints")]
    [InlineData("{\"version\":1,\"values\":{" + GoodEntries + ",\"hints\":{\"int\":", "rest of the file")] // cut off by a crash
    public void EveryEntryThatReadsWellIsKeptAndTheWholeFileIsSetAside(string content, string named)
    {
        File.WriteAllText(StorePath, content);

        var store = Open();

        AssertGoodEntries(store);
        Assert.Equal(2, store.GetInt("hints", 2));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(named, StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(_dir, KeyValueStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The kept entries are on the disk at once, not only at the next save.
        AssertGoodEntries(Open());
    }

    [Fact]
    public void AFileOfCountlessBadEntriesKeepsTheGoodOnesWithoutFloodingTheLog()
    {
        // Bare numbers are not valid entries, so this makes 5000 problems. They come before the
        // good entries, so the reader may not give up early.
        var bad = string.Join(",", Enumerable.Range(0, 5000).Select(i => $"\"junk{i}\":{i}"));
        File.WriteAllText(StorePath, "{\"version\":1,\"values\":{" + bad + "," + GoodEntries + "}}");

        var store = Open();

        AssertGoodEntries(store);
        Assert.Equal(4, store.Keys.Count);
        // Of the 5000 problems 4980 are summed up in one line, which leaves 20 to be reported
        // singly. The upper limit of 25 leaves room for a few general lines.
        Assert.InRange(_log.Lines.Count, 2, 25);
        Assert.Contains(_log.Lines, l => l.Text.Contains("4980 more problems", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("\uFEFF{\"version\":1,\"values\":{" + GoodEntries + "}}")]
    [InlineData("{\"version\":1,\"values\":{" + GoodEntries + ",},}")]
    [InlineData("\uFEFF{\"version\":1,\n  \"values\":{\n    " + GoodEntries + ",\n  },\n}\n")]
    public void AByteOrderMarkOrATrailingCommaReadsAsAGoodFile(string content)
    {
        // Two cases carry the byte order mark in their text. An encoding that wrote its own would
        // double it there and add one to the case meant to have none.
        File.WriteAllText(StorePath, content, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));

        var store = Open();

        AssertGoodEntries(store);
        Assert.Empty(Directory.GetFiles(_dir, KeyValueStore.FileName + ".corrupt-*"));
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    private static void AssertGoodEntries(KeyValueStore store)
    {
        Assert.Equal(250, store.GetInt("cash"));
        Assert.Equal(7, store.GetInt("currentLevelIndex"));
        Assert.Equal(-80f, store.GetFloat("vol_sfx"));
        Assert.Equal("ar", store.GetString("selected-locale"));
    }

    [Fact]
    public void SetAsideCopiesInTheSameMillisecondAreAllKept()
    {
        var clock = new SteppedClock();
        for (var i = 0; i < 3; i++)
        {
            // The loop does not move the clock that the opens share. Each text is different, so a
            // copy that overwrote an earlier one would show up as a missing text.
            File.WriteAllText(StorePath, $"broken {i}");
            KeyValueStore.Open(StorePath, _log, clock);
        }

        // Sorted because GetFiles promises no order.
        var copies = Directory.GetFiles(_dir, KeyValueStore.FileName + ".corrupt-*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(["broken 0", "broken 1", "broken 2"], copies);
    }

    [SkippableTheory]
    [InlineData("empty folder")]
    [InlineData("folder with a file")]
    [InlineData("fifo")]
    public void WhatBlocksTheTemporaryNameDoesNotStopSaving(string obstacle)
    {
        // The name a save would normally use for its temporary file; each case puts something
        // there that cannot simply be overwritten as a file.
        var tmp = StorePath + ".tmp";
        switch (obstacle)
        {
            case "empty folder":
                Directory.CreateDirectory(tmp);
                break;
            case "folder with a file":
                Directory.CreateDirectory(tmp);
                File.WriteAllText(Path.Combine(tmp, "keep.txt"), "mine");
                break;
            default:
                Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs are made with mkfifo on Linux");
                MakeFifo(tmp);
                break;
        }
        var store = Open();

        store.SetInt("cash", 40);
        var saved = store.Save();
        store.SetInt("cash", 41);
        // Saves twice, because the obstacle, or what the first save did about it, could still get
        // in the way of the next one.
        var savedAgain = store.Save();

        Assert.True(saved && savedAgain);
        Assert.Equal(41, Open().GetInt("cash"));
        if (obstacle == "folder with a file")
            Assert.Equal("mine", File.ReadAllText(Path.Combine(tmp, "keep.txt")));
        // A save that went to another temporary name must not leave that file behind.
        Assert.Empty(Directory.GetFiles(_dir, KeyValueStore.FileName + ".tmp-*"));
    }

    [SkippableFact]
    public async Task AStoreThatIsAFifoIsSetAsideWithoutBlockingTheStart()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs are made with mkfifo on Linux");
        MakeFifo(StorePath);

        // Opening a FIFO for reading blocks until someone opens it for writing. Run as a task with
        // a time limit, a store that blocks fails this test instead of hanging the whole run.
        var open = Task.Run(Open);
        try
        {
            await open.WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch (TimeoutException)
        {
            // Opening the writing end lets the blocked reader go, so the run can end.
            using (new FileStream(StorePath, FileMode.Open, FileAccess.Write))
            {
            }
            Assert.Fail("opening the store blocked on the FIFO");
        }

        // The task has finished here; awaiting it again hands over the store.
        var store = await open;
        Assert.Empty(store.Keys);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("not a regular file", StringComparison.Ordinal));
        store.SetInt("cash", 3);
        Assert.True(store.Save());
        Assert.Equal(3, Open().GetInt("cash"));
        Assert.Single(Directory.GetFileSystemEntries(_dir, KeyValueStore.FileName + ".corrupt-*"));
    }

    /// <summary>
    /// .NET has no call for making a FIFO, so the mkfifo command does it. The exit code is checked
    /// so that a failed command is not mistaken for a fault in the store.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>Writes through to the file until a byte budget runs out, then fails as a full disk or a kill would.</summary>
    private sealed class FailingStream(Stream inner, int budget) : Stream
    {
        /// <summary>
        /// A negative budget means no limit on the bytes and a failing flush; zero or more means a
        /// limit and a flush that works.
        /// </summary>
        private int _left = budget < 0 ? int.MaxValue : budget;
        private readonly bool _failFlush = budget < 0;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Writes what still fits before failing, so a partial file is really left on the disk.
            // With a budget of 17, a first write of 50 bytes puts 17 in the file and throws; after
            // that any write that is not empty throws at once.
            var n = Math.Min(count, _left);
            inner.Write(buffer, offset, n);
            _left -= n;
            if (n < count)
                throw new IOException("No space left on device");
        }

        public override void Flush()
        {
            // Fails after all bytes have been accepted, so a store that ignored flush errors would
            // report a successful save.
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
