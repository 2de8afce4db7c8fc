using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Play.Replays;

/// <summary>A replay read from its file: the header and the encoded frames, already checked.</summary>
public sealed class Replay
{
    internal Replay(ReplayHeader header, byte[] frames, int frameCount)
    {
        Header = header;
        Frames = frames;
        FrameCount = frameCount;
    }

    public ReplayHeader Header { get; }

    /// <summary>The encoded input of every frame, as <see cref="ReplayFrameReader"/> reads it.</summary>
    public byte[] Frames { get; }

    /// <summary>How many frames the input holds.</summary>
    public int FrameCount { get; }

    /// <summary>A reader of the frames from the first.</summary>
    public ReplayFrameReader OpenFrames() => new(Frames, Header.Start.FrameStep);
}

/// <summary>
/// The replay file, little-endian throughout:
/// <code>
/// "ZRPL"                    magic, 4 bytes
/// u16 format                <see cref="FormatVersion"/>
/// str game version          (a u8 length, then UTF-8)
/// i64 recorded at           UTC ticks
/// i32 level index, u8 flags (1 free mode, 2 tutorial learnt, 4 double click, 8 calm motion, 16 board date follows,
///                           32 reproducible physics)
/// str board date            "yyyy-MM-dd", only with flag 16
/// i32 level seed, u8 relaxed time, i32 hints, str locale
/// i32 screen width, i32 screen height, f32 dpi scale, f32 ui scale
/// f64 start game time, f64 start real time, f64 frame step
/// u8 result flags           (1 won, 2 extra time)
/// i32 stars, f32 time left, i32 frames, u64 pose hash
/// u32 frame bytes, then the frames
/// u32 check                 FNV-1a of every byte before it
/// </code>
/// A file of another format or another game version is refused before its frames are looked at:
/// the same input under other rules would play another game.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".zrpl";
    public const ushort FormatVersion = 1;
    public const int MaxFileBytes = 16 * 1024 * 1024;
    private const int MaxText = 64;
    private static readonly byte[] s_magic = "ZRPL"u8.ToArray();

    /// <summary>The bytes of a replay file.</summary>
    public static byte[] Write(ReplayHeader header, ReadOnlySpan<byte> frames)
    {
        using var memory = new MemoryStream(256 + frames.Length);
        using (var w = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
        {
            var s = header.Start;
            var r = header.Result;
            w.Write(s_magic);
            w.Write(FormatVersion);
            Text(w, header.GameVersion);
            w.Write(header.RecordedAt.ToUniversalTime().Ticks);
            w.Write(s.LevelIndex);
            w.Write((byte)((s.FreeMode ? 1 : 0) | (s.TutorialLearnt ? 2 : 0) | (s.DoubleClick ? 4 : 0) | (s.CalmMotion ? 8 : 0) | (s.BoardDate is null ? 0 : 16) | (s.DeterministicPhysics ? 32 : 0)));
            if (s.BoardDate is not null)
                Text(w, s.BoardDate);
            w.Write(s.LevelSeed);
            w.Write((byte)s.RelaxedTime);
            w.Write(s.Hints);
            Text(w, s.Locale);
            w.Write(s.ScreenWidth);
            w.Write(s.ScreenHeight);
            w.Write(s.DpiScale);
            w.Write(s.UiScale);
            w.Write(s.StartGameTime);
            w.Write(s.StartRealTime);
            w.Write(s.FrameStep);
            w.Write((byte)((r.Won ? 1 : 0) | (r.ExtraTime ? 2 : 0)));
            w.Write(r.Stars);
            w.Write(r.TimeLeft);
            w.Write(r.Frames);
            w.Write(r.PoseHash);
            w.Write(frames.Length);
            w.Write(frames);
        }
        var body = memory.GetBuffer().AsSpan(0, (int)memory.Length);
        var check = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(check, Check(body));
        memory.Write(check);
        return memory.ToArray();
    }

    private static void Text(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > MaxText)
            throw new ArgumentException($"'{text}' is longer than a replay keeps", nameof(text));
        w.Write((byte)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>
    /// Reads a replay recorded by <paramref name="gameVersion"/>; null with the reason when the
    /// bytes are not one this game can play: another game version or format, or a file that is
    /// cut short, damaged or made up.
    /// </summary>
    public static Replay? Read(ReadOnlySpan<byte> bytes, string gameVersion, out string refusal)
    {
        var header = ReadHeader(bytes, out var framesAt, out var frameLength, out refusal, wholeFile: true);
        if (header is null)
            return null;
        if (header.GameVersion != gameVersion)
        {
            refusal = $"This replay was recorded by Zanplo {header.GameVersion}; this is Zanplo {gameVersion}";
            return null;
        }
        var frames = bytes.Slice(framesAt, frameLength);
        if (!ReplayCodec.TryCount(frames, header.Start.FrameStep, out var count))
        {
            refusal = "The replay's frames are damaged";
            return null;
        }
        if (count < header.Result.Frames)
        {
            refusal = $"The replay holds {count} frames where its header counts {header.Result.Frames}";
            return null;
        }
        return new Replay(header, frames.ToArray(), count);
    }

    /// <summary>
    /// Reads only the header (the frames are not checked): enough to list the kept replays and
    /// rotate them. Null with the reason for bytes that do not start as a replay of this format.
    /// </summary>
    public static ReplayHeader? ReadHeader(ReadOnlySpan<byte> bytes, out string refusal) =>
        ReadHeader(bytes, out _, out _, out refusal, wholeFile: false);

    private static ReplayHeader? ReadHeader(ReadOnlySpan<byte> bytes, out int framesAt, out int frameLength, out string refusal, bool wholeFile)
    {
        framesAt = frameLength = 0;
        if (bytes.Length < 6 || !bytes[..4].SequenceEqual(s_magic))
        {
            refusal = "This is not a Zanplo replay";
            return null;
        }
        var format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (format != FormatVersion)
        {
            refusal = $"This replay is of format {format}; this Zanplo reads format {FormatVersion}";
            return null;
        }
        if (wholeFile && bytes.Length > MaxFileBytes)
        {
            refusal = $"The replay is larger than {MaxFileBytes} bytes";
            return null;
        }
        var r = new Reader(bytes, 6);
        try
        {
            var version = r.Text();
            var ticks = r.I64();
            var level = r.I32();
            var flags = r.U8();
            var date = (flags & 16) != 0 ? r.Text() : null;
            var seed = r.I32();
            var relaxed = r.U8();
            var hints = r.I32();
            var locale = r.Text();
            var width = r.I32();
            var height = r.I32();
            var dpi = r.F32();
            var uiScale = r.F32();
            var gameTime = r.F64();
            var realTime = r.F64();
            var step = r.F64();
            var resultFlags = r.U8();
            var stars = r.I32();
            var timeLeft = r.F32();
            var frames = r.I32();
            var pose = r.U64();
            frameLength = r.I32();
            framesAt = r.At;
            var problem =
                ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks ? "its date" :
                level is < 0 or > StoredSettings.MaxLevelIndex ? "its level" :
                flags > 63 ? "its flags" :
                date is not null && !DateOnly.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _) ? "its board date" :
                !Enum.IsDefined((RelaxedTime)relaxed) ? "its relaxed time" :
                hints < 0 ? "its hints" :
                locale is not (StoredSettings.English or StoredSettings.Arabic) ? "its language" :
                width is < 1 or > 16384 || height is < 1 or > 16384 ? "its screen" :
                !(dpi is >= 0.25f and <= 8f) || !(uiScale is 0f or (>= 0.25f and <= 4f)) ? "its scales" :
                !(gameTime is >= 0 and < 1e9) || !(realTime is >= 0 and < 1e9) ? "its clock" :
                !(step is > 0 and <= 1) ? "its frame step" :
                resultFlags > 3 || stars < 0 || !float.IsFinite(timeLeft) || timeLeft < 0 || frames < 0 ? "its result" :
                frameLength < 0 ? "its frames" : null;
            if (problem is not null)
            {
                refusal = $"The replay's header is damaged ({problem})";
                return null;
            }
            if (wholeFile)
            {
                if ((long)framesAt + frameLength + 4 != bytes.Length)
                {
                    refusal = $"The replay is {bytes.Length} bytes where its header makes it {(long)framesAt + frameLength + 4}";
                    return null;
                }
                var check = BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]);
                if (check != Check(bytes[..^4]))
                {
                    refusal = "The replay is damaged: its check does not match";
                    return null;
                }
            }
            refusal = "";
            return new ReplayHeader
            {
                GameVersion = version,
                RecordedAt = new DateTime(ticks, DateTimeKind.Utc),
                Start = new ReplayStart
                {
                    LevelIndex = level,
                    FreeMode = (flags & 1) != 0,
                    TutorialLearnt = (flags & 2) != 0,
                    DoubleClick = (flags & 4) != 0,
                    CalmMotion = (flags & 8) != 0,
                    DeterministicPhysics = (flags & 32) != 0,
                    BoardDate = date,
                    LevelSeed = seed,
                    RelaxedTime = (RelaxedTime)relaxed,
                    Hints = hints,
                    Locale = locale,
                    ScreenWidth = width,
                    ScreenHeight = height,
                    DpiScale = dpi,
                    UiScale = uiScale,
                    StartGameTime = gameTime,
                    StartRealTime = realTime,
                    FrameStep = step,
                },
                Result = new ReplayResult
                {
                    Won = (resultFlags & 1) != 0,
                    ExtraTime = (resultFlags & 2) != 0,
                    Stars = stars,
                    TimeLeft = timeLeft,
                    Frames = frames,
                    PoseHash = pose,
                },
            };
        }
        catch (EndOfStreamException)
        {
            refusal = "The replay is cut short";
            return null;
        }
        catch (DecoderFallbackException)
        {
            refusal = "The replay's header is damaged (a text)";
            return null;
        }
    }

    // FNV-1a, 32 bits: enough to tell a damaged file from a sound one.
    private static uint Check(ReadOnlySpan<byte> bytes)
    {
        var hash = 2166136261u;
        foreach (var b in bytes)
        {
            hash ^= b;
            hash *= 16777619u;
        }
        return hash;
    }

    private ref struct Reader(ReadOnlySpan<byte> bytes, int at)
    {
        private static readonly UTF8Encoding s_strict = new(false, throwOnInvalidBytes: true);
        private readonly ReadOnlySpan<byte> _bytes = bytes;

        public int At { get; private set; } = at;

        private ReadOnlySpan<byte> Take(int count)
        {
            if (_bytes.Length - At < count)
                throw new EndOfStreamException();
            var span = _bytes.Slice(At, count);
            At += count;
            return span;
        }

        public byte U8() => Take(1)[0];
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

        public string Text()
        {
            var length = U8();
            if (length > MaxText)
                throw new DecoderFallbackException();
            return s_strict.GetString(Take(length));
        }
    }
}
