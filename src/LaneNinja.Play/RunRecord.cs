using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using LaneNinja.Game.Account;
using LaneNinja.Game.Content;
using LaneNinja.Game.Run;

namespace LaneNinja.Play;

/// <summary>
/// One run, written down so that it plays again anywhere: the game's version, the session's seed and the run's
/// number in it, the run's own seed and everything else it started from (<see cref="RunStart"/>), every input the
/// game took during it, frame by frame, and what it came to. A record holds no progress of the player's: the game
/// never reads one back into its store.
/// </summary>
/// <remarks>
/// On disk: 8 bytes "LNRUN\r\n\x1A", a format byte, the body's length (4 bytes, little-endian), the body
/// (deflate-compressed), and the SHA-256 of everything before it. Reading checks the size, the mark, the format,
/// the checksum, then every field of the body against what the game can hold, so that a damaged, cut, oversized or
/// hostile record is refused with a message saying what is wrong, and nothing in one can make the reader loop long
/// or allocate more than the record's own size allows.
/// </remarks>
public sealed class RunRecord
{
    /// <summary>The layout written now; a record of another layout is refused.</summary>
    public const int FormatVersion = 1;

    /// <summary>The largest record file read, and the most its body may inflate to.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024, MaxBodyBytes = 32 * 1024 * 1024;

    /// <summary>The longest run a record may hold: a day of frames.</summary>
    public const int MaxFrames = 60 * 60 * 60 * 24;

    /// <summary>What a record file is called by the game.</summary>
    public const string Extension = ".lnrun";

    private static readonly byte[] Mark = "LNRUN\r\n\x1A"u8.ToArray();
    private const int HeaderBytes = 8 + 1 + 4, HashBytes = 32;
    private const int MaxValues = 1024, MaxNameBytes = 96, MaxTextBytes = 2048;

    /// <summary>
    /// The game version records are made by and replayed for: the release number the version check compares,
    /// taken from its one place. A record made by another release is refused, since another release may play the
    /// same input another way.
    /// </summary>
    public static string CurrentGameVersion => ApplicationVersion.Text;

    public RunRecord(string gameVersion, int sessionSeed, int runNumber, int startFrame, RunStart start, int frames,
        InputEvent[] events, byte[] encodedEvents, RunResult result)
    {
        GameVersion = gameVersion;
        SessionSeed = sessionSeed;
        RunNumber = runNumber;
        StartFrame = startFrame;
        Start = start;
        Frames = frames;
        Events = events;
        EncodedEvents = encodedEvents;
        Result = result;
    }

    public string GameVersion { get; }

    /// <summary>The seed the session that played the run started from (the report's "seed").</summary>
    public int SessionSeed { get; }

    /// <summary>The run's number in its session, from 1.</summary>
    public int RunNumber { get; }

    /// <summary>The session's frame number of the run's first frame.</summary>
    public int StartFrame { get; }

    public RunStart Start { get; }

    /// <summary>The frames the run lasted.</summary>
    public int Frames { get; }

    public IReadOnlyList<InputEvent> Events { get; }

    /// <summary>The events in their compact form, as written.</summary>
    public ReadOnlyMemory<byte> EncodedEvents { get; }

    public RunResult Result { get; }

    /// <summary>Refuses a record of another game version, saying which.</summary>
    public void CheckVersion()
    {
        if (!string.Equals(GameVersion, CurrentGameVersion, StringComparison.Ordinal))
            throw new RunRecordException($"the record was made by release {Printable.Escape(GameVersion)} of the game; this is release " +
                                         $"{CurrentGameVersion}, which may play the same input another way, so it does not replay it");
    }

    // ---- writing ----

    public byte[] ToBytes()
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body, Encoding.UTF8);
        Text(w, GameVersion);
        VarInt(w, InputEventWriter.ZigZag(SessionSeed));
        VarInt(w, (ulong)RunNumber);
        VarInt(w, (ulong)StartFrame);
        VarInt(w, InputEventWriter.ZigZag(Start.Seed));
        Text(w, Start.Scene);
        VarInt(w, (ulong)Start.Values.Count);
        foreach ((RunStart.Section section, string name, RunValue v) in Start.Values)
        {
            w.Write((byte)section);
            Text(w, name);
            w.Write((byte)v.Kind);
            switch (v.Kind)
            {
                case RunValueKind.Int or RunValueKind.Long: VarInt(w, InputEventWriter.ZigZag(v.A)); break;
                case RunValueKind.Bool: w.Write((byte)(v.A != 0 ? 1 : 0)); break;
                case RunValueKind.Float: w.Write((int)v.A); break;
                case RunValueKind.Double: w.Write(v.A); break;
                case RunValueKind.Vector:
                    w.Write((int)(v.A >> 32));
                    w.Write((int)v.A);
                    w.Write((int)v.B);
                    break;
                default: Text(w, v.Text ?? ""); break;
            }
        }
        VarInt(w, (ulong)Frames);
        VarInt(w, (ulong)Events.Count);
        VarInt(w, (ulong)EncodedEvents.Length);
        w.Write(EncodedEvents.Span);
        w.Write(BitConverter.SingleToInt32Bits(Result.Distance));
        VarInt(w, InputEventWriter.ZigZag(Result.Coins));
        VarInt(w, InputEventWriter.ZigZag(Result.Multiplier));
        VarInt(w, InputEventWriter.ZigZag(Result.ContinuesPaid));
        w.Write((byte)Result.Ending);
        w.Flush();
        return Seal(body.ToArray());
    }

    /// <summary>A record file around a body: the mark, the format, the compressed body and the checksum.</summary>
    public static byte[] Seal(ReadOnlySpan<byte> body)
    {
        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(body);
        int length = (int)packed.Length;
        var file = new byte[HeaderBytes + length + HashBytes];
        Mark.CopyTo(file, 0);
        file[8] = FormatVersion;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(9), length);
        packed.GetBuffer().AsSpan(0, length).CopyTo(file.AsSpan(HeaderBytes));
        SHA256.HashData(file.AsSpan(0, HeaderBytes + length), file.AsSpan(HeaderBytes + length));
        return file;
    }

    /// <summary>Writes the record to a temporary file beside <paramref name="path"/> and renames it there.</summary>
    public void Save(string path)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(ToBytes());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A temporary file that will not go away is left; the error that matters is thrown.
            }
        }
    }

    private static void Text(BinaryWriter w, string s)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        VarInt(w, (ulong)bytes.Length);
        w.Write(bytes);
    }

    private static void VarInt(BinaryWriter w, ulong v)
    {
        while (v >= 0x80)
        {
            w.Write((byte)(v | 0x80));
            v >>= 7;
        }
        w.Write((byte)v);
    }

    // ---- reading ----

    /// <summary>Reads a record file; a file that is missing, not a regular file, or not a sound record gives a <see cref="RunRecordException"/>.</summary>
    public static RunRecord Load(string path)
    {
        string shown = Printable.Escape(path);
        switch (FileKind.Of(path))
        {
            case FileKind.Kind.Missing: throw new RunRecordException($"run record '{shown}' does not exist");
            case FileKind.Kind.Directory: throw new RunRecordException($"run record '{shown}' is a folder, not a file");
            case FileKind.Kind.Other: throw new RunRecordException($"run record '{shown}' is not a regular file (a pipe or a device?)");
        }
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes) throw new RunRecordException($"run record '{shown}' is larger than {MaxFileBytes / (1024 * 1024)} MB");
            bytes = new byte[(int)stream.Length + 1];
            int got = 0, n;
            while (got < bytes.Length && (n = stream.Read(bytes, got, bytes.Length - got)) > 0) got += n;
            if (got > stream.Length) throw new RunRecordException($"run record '{shown}' changed while it was being read");
            Array.Resize(ref bytes, got);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RunRecordException($"run record '{shown}' cannot be read: {Printable.Escape(e.Message)}");
        }
        try
        {
            return FromBytes(bytes);
        }
        catch (RunRecordException e)
        {
            throw new RunRecordException($"run record '{shown}': {e.Message}");
        }
    }

    /// <summary>Reads a record from its file's bytes, checking everything (see the remarks).</summary>
    public static RunRecord FromBytes(ReadOnlySpan<byte> file) => FromBody(Unseal(file));

    /// <summary>The body inside a record file, once its size, mark, format and checksum hold.</summary>
    public static byte[] Unseal(ReadOnlySpan<byte> file)
    {
        if (file.Length > MaxFileBytes) throw new RunRecordException($"it is larger than {MaxFileBytes / (1024 * 1024)} MB");
        if (file.Length < Mark.Length || !file[..Mark.Length].SequenceEqual(Mark)) throw new RunRecordException("it is not a run record");
        if (file.Length < HeaderBytes + HashBytes) throw new RunRecordException("the record is cut short");
        if (file[8] != FormatVersion) throw new RunRecordException($"the record has format {file[8]}; this game reads format {FormatVersion}");
        int length = BinaryPrimitives.ReadInt32LittleEndian(file[9..]);
        if (length < 0 || length != file.Length - HeaderBytes - HashBytes)
            throw new RunRecordException(length > file.Length - HeaderBytes - HashBytes ? "the record is cut short" : "the record's length is wrong");
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(file[..(HeaderBytes + length)], hash);
        if (!hash.SequenceEqual(file[(HeaderBytes + length)..])) throw new RunRecordException("the record is damaged: its checksum does not match");
        try
        {
            using var packed = new MemoryStream(file.Slice(HeaderBytes, length).ToArray(), writable: false);
            using var deflate = new DeflateStream(packed, CompressionMode.Decompress);
            var body = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = deflate.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (body.Length + n > MaxBodyBytes) throw new RunRecordException($"the record unpacks to more than {MaxBodyBytes / (1024 * 1024)} MB");
                body.Write(chunk, 0, n);
            }
            return body.ToArray();
        }
        catch (InvalidDataException)
        {
            throw new RunRecordException("the record is damaged: its body does not unpack");
        }
    }

    /// <summary>Reads a record from its (unpacked) body, checking every field.</summary>
    public static RunRecord FromBody(ReadOnlySpan<byte> body)
    {
        var r = new RecordReader(body, "fields");
        string version = r.Name(32);
        int sessionSeed = Int32(ref r, "the session's seed");
        int runNumber = Whole(ref r, int.MaxValue, "the run's number");
        int startFrame = Whole(ref r, int.MaxValue, "the run's first frame");
        int seed = Int32(ref r, "the run's seed");
        string scene = r.Name(64);
        if (!string.Equals(scene, GameplayScene.Name, StringComparison.OrdinalIgnoreCase))
            throw r.Bad($"the run's scene \"{scene}\" is not the run scene");
        int count = r.Count(MaxValues, "starting values");
        var values = new List<(RunStart.Section, string, RunValue)>(count);
        var seen = new HashSet<(RunStart.Section, string)>();
        for (int i = 0; i < count; i++)
        {
            var section = (RunStart.Section)r.Byte();
            string name = r.Name(MaxNameBytes);
            var kind = (RunValueKind)r.Byte();
            RunValue v = kind switch
            {
                RunValueKind.Int => RunValue.Of(Int32(ref r, name)),
                RunValueKind.Long => RunValue.Of(InputEventWriter.UnZigZag(r.VarInt())),
                RunValueKind.Bool => r.Byte() switch
                {
                    0 => RunValue.Of(false),
                    1 => RunValue.Of(true),
                    _ => throw r.Bad($"{name} is neither true nor false"),
                },
                RunValueKind.Float => RunValue.Of(r.Float()),
                RunValueKind.Double => RunValue.Of(BitConverter.Int64BitsToDouble(r.Long())),
                RunValueKind.Vector => RunValue.Of(new Vector3(r.Float(), r.Float(), r.Float())),
                RunValueKind.Text => RunValue.Of(r.Name(MaxTextBytes)),
                _ => throw r.Bad($"{name} is of no known kind ({(byte)kind})"),
            };
            if (!seen.Add((section, name))) throw r.Bad($"{section} value {name} is there twice");
            CheckValue(ref r, section, name, v);
            values.Add((section, name, v));
        }
        foreach ((RunStart.Section section, string name, RunValueKind _) in RunStart.Required)
            if (!seen.Contains((section, name))) throw r.Bad($"{section} value {name} is missing");
        foreach (CarriedState.Entry e in CarriedState.All)
            if (!seen.Contains((RunStart.Section.Carried, e.Name))) throw r.Bad($"Carried value {e.Name} is missing");
        int frames = Whole(ref r, MaxFrames, "frames");
        int eventCount = r.Count(int.MaxValue, "input events");
        int eventBytes = r.Count(MaxBodyBytes, "bytes of input events");
        byte[] encoded = r.Bytes(eventBytes).ToArray();
        InputEvent[] events = InputEventWriter.Read(encoded, eventCount, frames);
        float distance = r.Float();
        int coins = Int32(ref r, "the coins");
        int multiplier = Int32(ref r, "the multiplier");
        int paid = Int32(ref r, "the continues paid");
        var ending = (RunEnding)r.Byte();
        if (!float.IsFinite(distance) || distance < 0) throw r.Bad($"the distance {distance} is no distance");
        if (coins < 0 || multiplier < 0 || paid < 0) throw r.Bad("the result holds a negative count");
        if (ending is not (RunEnding.Running or RunEnding.ContinueOffered or RunEnding.Over or RunEnding.Left))
            throw r.Bad($"the run ended in no known way ({(byte)ending})");
        if (!r.AtEnd) throw r.Bad($"{r.Left} bytes follow the result");
        var start = new RunStart(seed, scene, values);
        return new RunRecord(version, sessionSeed, runNumber, startFrame, start, frames, events, encoded,
            new RunResult(distance, coins, multiplier, paid, ending));
    }

    private static int Int32(ref RecordReader r, string what)
    {
        long v = InputEventWriter.UnZigZag(r.VarInt());
        if (v is < int.MinValue or > int.MaxValue) throw r.Bad($"{what} ({v}) is out of range");
        return (int)v;
    }

    private static int Whole(ref RecordReader r, int max, string what)
    {
        ulong v = r.VarInt();
        if (v > (ulong)max) throw r.Bad($"{what} ({v}) is out of range");
        return (int)v;
    }

    private static void CheckValue(ref RecordReader r, RunStart.Section section, string name, RunValue v)
    {
        switch (section)
        {
            case RunStart.Section.Store:
                if (!RunStart.IsRunKey(name)) throw r.Bad($"\"{name}\" is not a key of the game's progress");
                if (v.Kind is not (RunValueKind.Int or RunValueKind.Float or RunValueKind.Text)) throw r.Bad($"stored key {name} holds a {v.Kind}");
                return;
            case RunStart.Section.Carried:
                CarriedState.Entry? e = CarriedState.Named(name) ?? throw r.Bad($"{name} is not a value the game carries");
                if (e.Kind != v.Kind) throw r.Bad($"{name} holds a {v.Kind}, not a {e.Kind}");
                switch (v.Kind)
                {
                    case RunValueKind.Float when !float.IsFinite(v.AsFloat):
                    case RunValueKind.Vector when !Finite(v.AsVector, 1e9f):
                    case RunValueKind.Long when v.AsLong < 0:
                    case RunValueKind.Text when v.AsText.Length > 64:
                        throw r.Bad($"{name} holds {v}");
                }
                return;
            case RunStart.Section.Engine or RunStart.Section.Settings:
                RunValueKind? kind = null;
                foreach ((RunStart.Section s, string n, RunValueKind k) in RunStart.Required)
                    if (s == section && n == name) kind = k;
                if (kind is null) throw r.Bad($"{name} is not a {section} value");
                if (kind != v.Kind) throw r.Bad($"{name} holds a {v.Kind}, not a {kind}");
                if (!Sane(name, v)) throw r.Bad($"{name} holds {v}");
                return;
            default:
                throw r.Bad($"a value lies in no known part ({(byte)section})");
        }
    }

    private static bool Finite(Vector3 v, float limit) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && MathF.Abs(v.X) <= limit && MathF.Abs(v.Y) <= limit && MathF.Abs(v.Z) <= limit;

    private static bool Sane(string name, RunValue v) => name switch
    {
        RunStart.ClockTime or RunStart.ClockUnscaled or RunStart.ClockSceneStart => double.IsFinite(v.AsDouble) && v.AsDouble is >= 0 and <= 1e10,
        RunStart.ClockFrame => v.AsLong >= 0,
        RunStart.ClockAccumulator => double.IsFinite(v.AsDouble) && v.AsDouble is >= 0 and <= Engine.GameClock.FixedSeconds,
        RunStart.ClockScale => float.IsFinite(v.AsFloat) && v.AsFloat is >= 0 and <= 100,
        RunStart.ClockDelta => float.IsFinite(v.AsFloat) && v.AsFloat is >= 0 and <= 100,
        RunStart.HeldKeys => v.AsText.Length <= 1024 && v.AsText.Split(' ', StringSplitOptions.RemoveEmptyEntries).All(IsKeyName),
        RunStart.Pointer => Finite(v.AsVector, 1e7f),
        RunStart.Tilt => Finite(v.AsVector, 100f),
        RunStart.ScreenWidth or RunStart.ScreenHeight => v.AsInt is >= 1 and <= RunStart.MaxScreenSide,
        RunStart.SocialPage => v.AsText.Length == 0 || string.Equals(Game.GameSettings.WebPage(v.AsText), v.AsText, StringComparison.Ordinal),
        _ => true,
    };

    private static bool IsKeyName(string word) =>
        Enum.GetNames<Engine.Key>().Contains(word, StringComparer.Ordinal) && word != nameof(Engine.Key.None);
}
