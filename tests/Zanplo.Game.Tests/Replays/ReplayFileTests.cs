/*
 * Checks the replay file format from both ends: what is written must read back equal, and what is
 * spoilt must be refused with a reason and no exception. Most tests start from one shared header
 * and a three-frame recording, turn them into bytes with ReplayFile.Write, and hand those bytes,
 * whole or spoilt, to ReplayFile.Read. A refused read returns null and gives its reason through
 * the out parameter. Damage meant for a rule behind the checksum gets a new checksum first, from a
 * hash computed here.
 */
using System.Buffers.Binary;
using System.Numerics;
using Zanplo.Engine.Input;
using Zanplo.Game.Play.Replays;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Tests.Replays;

public class ReplayFileTests
{
    /// <summary>
    /// Shared by the tests that write a file. GameVersion must stay five characters long, because
    /// the byte offsets in Hostile count on it, and Result.Frames agrees with the three frames that
    /// Frames builds.
    /// </summary>
    private static readonly ReplayHeader s_header = new()
    {
        GameVersion = "1.0.0",
        RecordedAt = new DateTime(2026, 12, 29, 10, 0, 0, DateTimeKind.Utc),
        Start = new ReplayStart
        {
            LevelIndex = 7, LevelSeed = -12345, RelaxedTime = RelaxedTime.Double, Hints = 3, TutorialLearnt = true,
            DoubleClick = false, CalmMotion = true, Locale = StoredSettings.Arabic, ScreenWidth = 1280, ScreenHeight = 720,
            DpiScale = 2f, UiScale = 1.25f, StartGameTime = 12.5, StartRealTime = 13.25, BoardDate = "2026-12-29",
        },
        Result = new ReplayResult { Won = true, Stars = 21, TimeLeft = 17.5f, Frames = 3, PoseHash = 0xDEADBEEF12345678 },
    };

    // Three frames: a press at a pixel, a small drag with a key, and a long frame released with a fractional pointer.
    private static byte[] Frames(out ReplayFrame[] frames)
    {
        var input = new InputState();
        var writer = new ReplayFrameWriter();
        // The writer is told the usual frame length, 1/60 s. The third frame below lasts 0.05 s,
        // so a duration that departs from it is covered too.
        writer.Reset(1.0 / 60);
        frames = new ReplayFrame[3];
        // The flags after the position are button held, just pressed and just released, so a press
        // sets the first two together.
        input.SetPointer(new Vector2(300, 400), true, true, false);
        ReplayFrame.Take(input, 1.0 / 60, ref frames[0]);
        input.SetPointer(new Vector2(310, 395), true, false, false, wheel: 0.5f);
        input.SetKeys([Key.H], [Key.H, Key.LeftShift]);
        ReplayFrame.Take(input, 1.0 / 60, ref frames[1]);
        // The x has a fraction and the y lies far outside the header's 1280 by 720 screen, so the
        // position is neither a whole pixel nor within the window.
        input.SetPointer(new Vector2(310.25f, 10000), false, false, true);
        input.SetKeys([], []);
        input.SetTyped("ab");
        ReplayFrame.Take(input, 0.05, ref frames[2]);
        foreach (var f in frames)
            writer.Append(f);
        // The array is a copy, so the bytes do not depend on the local writer's buffer.
        return writer.Written.ToArray();
    }

    /// <summary>
    /// A round trip: the header is compared by value, then each frame is played into an InputState
    /// and taken out again for comparison with the one recorded.
    /// </summary>
    [Fact]
    public void AReplayReadBackHoldsItsHeaderAndEveryFrameAsItWasConsumed()
    {
        var bytes = ReplayFile.Write(s_header, Frames(out var frames));

        var replay = ReplayFile.Read(bytes, "1.0.0", out var refusal);

        Assert.True(replay is not null, refusal);
        Assert.Equal(s_header, replay.Header);
        Assert.Equal(3, replay.FrameCount);
        var reader = replay.OpenFrames();
        var input = new InputState();
        // One InputState serves all the frames, as in play, so each Next must also clear what the
        // frame before left behind, such as the keys of the second frame.
        foreach (var expected in frames)
        {
            Assert.True(reader.Next(input, out var seconds));
            var read = default(ReplayFrame);
            ReplayFrame.Take(input, seconds, ref read);
            Assert.True(read.SameAs(expected));
        }
        // After the third frame the reader reports its end by returning false.
        Assert.False(reader.Next(input, out _));
    }

    /// <summary>
    /// 3600 equal frames of 1/60 s make one minute. Fewer than 40 bytes for them is possible only
    /// if repeats are stored as a count, and TryCount must still add the runs up to 3600.
    /// </summary>
    [Fact]
    public void StillFramesAreCountedInRunsSoAnIdleMinuteTakesAFewBytes()
    {
        var writer = new ReplayFrameWriter();
        writer.Reset(1.0 / 60);
        var input = new InputState();
        input.SetPointer(new Vector2(100, 100), false, false, false);
        var frame = default(ReplayFrame);
        ReplayFrame.Take(input, 1.0 / 60, ref frame);
        for (var i = 0; i < 3600; i++)
            writer.Append(frame);

        Assert.True(writer.Written.Length < 40, $"{writer.Written.Length} bytes");
        Assert.True(ReplayCodec.TryCount(writer.Written, 1.0 / 60, out var count));
        Assert.Equal(3600, count);
    }

    /// <summary>
    /// Both an older and a newer running version are refused, so the versions have to be equal, not
    /// merely compatible. The whole message is compared here, not just its start.
    /// </summary>
    [Theory]
    [InlineData("0.9.0", "This replay was recorded by Zanplo 1.0.0; this is Zanplo 0.9.0")]
    [InlineData("1.0.1", "This replay was recorded by Zanplo 1.0.0; this is Zanplo 1.0.1")]
    public void AReplayOfAnotherGameVersionIsRefusedSayingBothVersions(string running, string message)
    {
        var bytes = ReplayFile.Write(s_header, Frames(out _));

        Assert.Null(ReplayFile.Read(bytes, running, out var refusal));
        Assert.Equal(message, refusal);
    }

    /// <summary>
    /// Each row holds a name for the case, a function that spoils a good file, and the start of the
    /// expected refusal.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Hostile()
    {
        // Works on a clone, so the array passed in keeps its bytes and Rechecked can then write
        // into the copy.
        static byte[] Patched(byte[] b, int at, byte value)
        {
            var c = (byte[])b.Clone();
            c[at] = value;
            return c;
        }
        // Made again with its check, so that only the rule under test can refuse it.
        static byte[] Rechecked(byte[] b)
        {
            // The last four bytes of a file are the check, low byte first, taken over everything
            // before them.
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), Fnv(b.AsSpan(0, b.Length - 4)));
            return b;
        }
        // The header's offsets, for a version "1.0.0" and a board date.
        const int Level = 4 + 2 + 6 + 8;
        // Level comes to 20: the 6 in its sum is one length byte and the five characters of
        // "1.0.0", which is why the rows below patch byte 6 for the length and byte 7 for the
        // text. The level takes four bytes, so the flags start at 24.
        const int Flags = Level + 4;
        // Rows without Rechecked leave the old check in place. Cutting six bytes removes the check
        // and two frame bytes, while index Length - 5 is the last frame byte, just before the
        // check. The shorter reasons, such as "The replay is", accept any refusal that starts that
        // way. In the level row 0x7F goes into the level's last byte, so 7 becomes 0x7F000007 when
        // read low byte first.
        return new()
        {
            { "empty", _ => [], "This is not a Zanplo replay" },
            { "another file", _ => "PNG\r\n\u001a\nxxxxxxxx"u8.ToArray(), "This is not a Zanplo replay" },
            { "another format", b => Patched(b, 4, 2), "This replay is of format 2; this Zanplo reads format 1" },
            { "cut in the header", b => b[..30], "The replay is cut short" },
            { "cut in the frames", b => b[..^6], "The replay is" },
            { "a byte more", b => [.. b, 0], "The replay is" },
            { "a flipped frame byte", b => Patched(b, b.Length - 8, (byte)(b[^8] ^ 0x10)), "The replay is damaged: its check does not match" },
            { "a level past the last", b => Rechecked(Patched(b, Level + 3, 0x7F)), "The replay's header is damaged (its level)" },
            { "unknown flags", b => Rechecked(Patched(b, Flags, 0xFF)), "The replay's header is damaged" },
            { "a version text that is not UTF-8", b => Rechecked(Patched(b, 7, 0xFF)), "The replay's header is damaged (a text)" },
            { "a version text longer than the file", b => Rechecked(Patched(b, 6, 64)), "The replay" },
            { "frames that are not frames", b => Rechecked(Patched(b, b.Length - 5, 0x7F)), "The replay's frames are damaged" },
        };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void ADamagedCutOrMadeUpFileIsRefusedWithAReasonAndNeverThrows(string what, Func<byte[], byte[]> spoil, string reason)
    {
        // The file is written afresh for each row, so no damage carries over to the next.
        var bytes = spoil(ReplayFile.Write(s_header, Frames(out _)));

        var replay = ReplayFile.Read(bytes, "1.0.0", out var refusal);

        // The case's name is the failure message, to tell which row was wrongly accepted.
        Assert.True(replay is null, what);
        Assert.StartsWith(reason, refusal);
    }

    /// <summary>
    /// Tries each length from 0 to one byte short of the whole. The full length is left out because
    /// that file is valid.
    /// </summary>
    [Fact]
    public void EveryCutOfAFileIsRefusedAndNoneThrows()
    {
        var bytes = ReplayFile.Write(s_header, Frames(out _));
        for (var length = 0; length < bytes.Length; length++)
        {
            Assert.Null(ReplayFile.Read(bytes.AsSpan(0, length), "1.0.0", out var refusal));
            Assert.NotEmpty(refusal);
        }
    }

    /// <summary>
    /// FNV-1a in 32 bits: XOR the byte in, then multiply, in that order. The product is meant to
    /// wrap around at 32 bits. An empty span gives the starting value 2166136261, and the single
    /// byte 0x61 gives 0xE40C292C.
    /// </summary>
    private static uint Fnv(ReadOnlySpan<byte> bytes)
    {
        var hash = 2166136261u;
        foreach (var b in bytes)
        {
            hash ^= b;
            hash *= 16777619u;
        }
        return hash;
    }
}
