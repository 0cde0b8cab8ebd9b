using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Marksman.Engine;

/// <summary>
/// One recorded attempt: what the game needs to play it again exactly (the build, the seed, the settings and the clock
/// it started from, every frame's time, audio clock and input) and how it ended. On disk: a small plain header (magic,
/// format version, build) and a compressed body with its own length and checksum, so a damaged file is refused.
/// </summary>
public sealed class ReplayFile
{
    public const string Extension = ".vmreplay";
    public const int FormatVersion = 1;
    static ReadOnlySpan<byte> Magic => "VMRP"u8;
    /// <summary>Far above a long attempt (a 5-minute one is a few hundred KB): anything larger is not a replay.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;
    public const int MaxBodyBytes = 64 * 1024 * 1024;
    const int MaxEntries = 4096, MaxString = 4096;
    /// <summary>Days of play draw far fewer; a larger count would only keep the player waiting.</summary>
    const long MaxRandomSamples = 2_000_000_000;

    public string Build = "";
    /// <summary>The random stream at the start: its seed and the samples drawn from it before.</summary>
    public int Seed;
    public long RandomSamples;
    /// <summary>Settings that change play, named (the mission, the rifle, the quality...).</summary>
    public readonly Dictionary<string, int> Settings = new(StringComparer.Ordinal);
    /// <summary>The preference store as the attempt began (key bindings, look speeds, tutorial flags, progress).</summary>
    public readonly Dictionary<string, int> Prefs = new(StringComparer.Ordinal);
    public ClockState Clock;
    public long AudioClock;
    public int ScreenWidth, ScreenHeight;
    public int FrameCount;
    /// <summary>The encoded frames (see <see cref="ReplayFrames"/>).</summary>
    public byte[] Frames = Array.Empty<byte>();
    public ReplayOutcome Outcome = new();

    public static string BuildIdentity(params System.Reflection.Assembly[] assemblies)
    {
        var sb = new StringBuilder(Application.version);
        foreach (var a in assemblies) sb.Append(' ').Append(a.ManifestModule.ModuleVersionId.ToString("N")[..8]);
        return sb.ToString();
    }

    /// <summary>A replay's file name: what it is, when it was written (UTC, as the crash reports), its number.</summary>
    public static string FileName(string what, int number) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{what}-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}-{number:000}{Extension}");

    // ---- writing ----

    public byte[] ToBytes()
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Seed);
            w.Write(RandomSamples);
            WriteTable(w, Settings);
            WriteTable(w, Prefs);
            w.Write(Clock.Time); w.Write(Clock.UnscaledTime); w.Write(Clock.FixedTime); w.Write(Clock.LevelLoadTime); w.Write(Clock.Accumulator);
            w.Write(Clock.SmoothDeltaTime); w.Write(Clock.FixedDelta); w.Write(Clock.TimeScale); w.Write(Clock.FrameCount);
            w.Write(AudioClock);
            w.Write(ScreenWidth); w.Write(ScreenHeight);
            Outcome.Write(w);
            w.Write(FrameCount);
            w.Write(Frames.Length);
            w.Write(Frames);
        }
        var raw = body.ToArray();
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write((ushort)FormatVersion);
            WriteString(w, Build);
            w.Write(raw.Length);
            w.Write(Checksum(raw));
            w.Write((int)packed.Length);
            w.Write(packed.GetBuffer(), 0, (int)packed.Length);
        }
        return file.ToArray();
    }

    static void WriteTable(BinaryWriter w, Dictionary<string, int> t)
    {
        w.Write(t.Count);
        foreach (var kv in t.OrderBy(k => k.Key, StringComparer.Ordinal)) { WriteString(w, kv.Key); w.Write(kv.Value); }
    }

    static void WriteString(BinaryWriter w, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        w.Write(b.Length);
        w.Write(b);
    }

    // ---- reading ----

    /// <summary>Reads a replay; null with one line saying why when the bytes are not a replay this build can play.</summary>
    public static ReplayFile? Parse(byte[] bytes, string expectedBuild, out string? why)
    {
        why = null;
        try
        {
            var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            if (bytes.Length < Magic.Length + 2 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) { why = "it is not a replay file"; return null; }
            r.ReadBytes(Magic.Length);
            int version = r.ReadUInt16();
            if (version != FormatVersion) { why = $"it is a replay of format {version}; this build plays format {FormatVersion}"; return null; }
            string build = ReadString(r);
            if (build != expectedBuild) { why = $"it was recorded by another build of the game ({build}); this is {expectedBuild}"; return null; }
            int rawLength = r.ReadInt32();
            uint sum = r.ReadUInt32();
            int packedLength = r.ReadInt32();
            if (rawLength < 0 || rawLength > MaxBodyBytes || packedLength < 0 || packedLength > bytes.Length - r.BaseStream.Position)
            { why = "it is damaged (its lengths do not fit the file)"; return null; }
            var raw = new byte[rawLength];
            using (var z = new ZLibStream(new MemoryStream(bytes, (int)r.BaseStream.Position, packedLength, false), CompressionMode.Decompress))
            {
                int got = 0;
                while (got < rawLength) { int read = z.Read(raw, got, rawLength - got); if (read == 0) break; got += read; }
                if (got != rawLength || z.Read(new byte[1], 0, 1) != 0) { why = "it is damaged (its body has the wrong length)"; return null; }
            }
            if (Checksum(raw) != sum) { why = "it is damaged (its checksum does not match)"; return null; }
            var f = new ReplayFile { Build = build };
            var b = new BinaryReader(new MemoryStream(raw, false), Encoding.UTF8);
            f.Seed = b.ReadInt32();
            f.RandomSamples = b.ReadInt64();
            if (f.RandomSamples < 0 || f.RandomSamples > MaxRandomSamples) throw new FormatException("random stream");
            ReadTable(b, f.Settings);
            ReadTable(b, f.Prefs);
            f.Clock = new ClockState
            {
                Time = b.ReadDouble(), UnscaledTime = b.ReadDouble(), FixedTime = b.ReadDouble(), LevelLoadTime = b.ReadDouble(), Accumulator = b.ReadDouble(),
                SmoothDeltaTime = b.ReadSingle(), FixedDelta = b.ReadSingle(), TimeScale = b.ReadSingle(), FrameCount = b.ReadInt32(),
            };
            f.AudioClock = b.ReadInt64();
            f.ScreenWidth = b.ReadInt32(); f.ScreenHeight = b.ReadInt32();
            if (f.ScreenWidth is < 1 or > 16384 || f.ScreenHeight is < 1 or > 16384) throw new FormatException("screen size");
            if (!(f.Clock.FixedDelta >= 0.0005f && f.Clock.FixedDelta <= 1f) || !(f.Clock.TimeScale >= 0f && f.Clock.TimeScale <= 100f)) throw new FormatException("clock");
            f.Outcome = ReplayOutcome.Read(b);
            f.FrameCount = b.ReadInt32();
            int n = b.ReadInt32();
            if (f.FrameCount < 0 || n < 0 || n > raw.Length - b.BaseStream.Position) throw new FormatException("frames");
            f.Frames = b.ReadBytes(n);
            if (b.BaseStream.Position != raw.Length) throw new FormatException("trailing bytes");
            // the frames are checked through once here, so playing never meets a bad one
            if (ReplayFrames.Validate(f.Frames, f.FrameCount) is { } bad) throw new FormatException(bad);
            return f;
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or InvalidDataException or IOException or ArgumentException or OverflowException)
        {
            why = $"it is damaged ({e.Message.TrimEnd('.')})";
            return null;
        }
    }

    static void ReadTable(BinaryReader r, Dictionary<string, int> into)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > MaxEntries) throw new FormatException("a table of absurd length");
        for (int i = 0; i < n; i++) into[ReadString(r)] = r.ReadInt32();
    }

    internal static string ReadString(BinaryReader r)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > MaxString || n > r.BaseStream.Length - r.BaseStream.Position) throw new FormatException("a text of absurd length");
        return Encoding.UTF8.GetString(r.ReadBytes(n));
    }

    internal static void WriteStringTo(BinaryWriter w, string s) => WriteString(w, s);

    /// <summary>FNV-1a over the body.</summary>
    static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (byte b in data) { h ^= b; h *= 16777619; }
        return h;
    }

    /// <summary>Reads a file from disk with the size cap; null with the reason.</summary>
    public static ReplayFile? Load(string path, string expectedBuild, out string? why)
    {
        var bytes = PlainFiles.ReadRegular(path, MaxFileBytes, out why, out bool missing);
        if (missing) { why = "there is no such file"; return null; }
        if (bytes is null) return null;
        return Parse(bytes, expectedBuild, out why);
    }
}

/// <summary>How an attempt ended, and where every person and body stood then.</summary>
public sealed class ReplayOutcome
{
    /// <summary>"completed", "failed", "left" (restarted or abandoned) or "cut short" (the game ended during it).</summary>
    public string Result = "left";
    public string Reason = "";
    public int Coins;
    /// <summary>Frame of the attempt in which the last kill was counted; -1 without one.</summary>
    public int LastKillFrame = -1;
    public int Kills;
    public readonly List<(string name, Vector3 position)> Positions = new();

    internal void Write(BinaryWriter w)
    {
        ReplayFile.WriteStringTo(w, Result);
        ReplayFile.WriteStringTo(w, Reason);
        w.Write(Coins); w.Write(LastKillFrame); w.Write(Kills);
        w.Write(Positions.Count);
        foreach (var (name, p) in Positions) { ReplayFile.WriteStringTo(w, name); w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
    }

    internal static ReplayOutcome Read(BinaryReader r)
    {
        var o = new ReplayOutcome { Result = ReplayFile.ReadString(r), Reason = ReplayFile.ReadString(r), Coins = r.ReadInt32(), LastKillFrame = r.ReadInt32(), Kills = r.ReadInt32() };
        int n = r.ReadInt32();
        if (n < 0 || n > 100_000) throw new FormatException("a list of absurd length");
        for (int i = 0; i < n; i++) o.Positions.Add((ReplayFile.ReadString(r), new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle())));
        return o;
    }

    /// <summary>The first difference from another outcome, or null when they are the same.</summary>
    public string? DifferenceFrom(ReplayOutcome o)
    {
        if (Result != o.Result || Reason != o.Reason) return $"ended {Describe()} instead of {o.Describe()}";
        if (Coins != o.Coins) return $"{Coins} coins instead of {o.Coins}";
        if (Kills != o.Kills || LastKillFrame != o.LastKillFrame) return $"{Kills} kills, the last on frame {LastKillFrame}, instead of {o.Kills} on frame {o.LastKillFrame}";
        if (Positions.Count != o.Positions.Count) return $"{Positions.Count} people and bodies instead of {o.Positions.Count}";
        for (int i = 0; i < Positions.Count; i++)
            if (Positions[i].name != o.Positions[i].name || Positions[i].position != o.Positions[i].position)
                return $"{Positions[i].name} ended at {Positions[i].position} instead of {o.Positions[i].name} at {o.Positions[i].position}";
        return null;
    }

    public string Describe() => Reason.Length > 0 ? $"{Result} ({Reason})" : Result;
}
