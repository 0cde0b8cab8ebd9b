using System.Buffers.Binary;
using System.Text;

namespace Marksman.Engine.Backends.RaylibHost;

/// <summary>
/// Reads function addresses from the symbol table of a 64-bit Mach-O library (a single architecture, or one slice of
/// a universal file). raylib's macOS library keeps its window-system calls as local symbols: they have no export to
/// look up, but their place relative to an exported function is fixed in the file.
/// </summary>
static class MachOSymbols
{
    public const uint CpuX64 = 0x01000007, CpuArm64 = 0x0100000C;
    const uint Magic64 = 0xFEEDFACF, FatMagic = 0xCAFEBABE, FatMagic64 = 0xCAFEBABF;
    const uint LcSymtab = 0x2, LcSegment64 = 0x19, LcUuid = 0x1B, MhDylib = 6;
    const int HeaderSize = 32, SectionSize = 80, NlistSize = 16;

    /// <summary>What the file says about one architecture's image: enough to find it again in memory.</summary>
    /// <param name="SegmentBase">__TEXT's address in the file's own numbering; the loaded image's header sits there.</param>
    /// <param name="Values">The named functions' addresses, in the file's numbering, in the order asked.</param>
    public sealed record Image(uint CpuType, uint CommandCount, uint CommandBytes, byte[] Uuid, ulong SegmentBase,
        ulong TextStart, ulong TextEnd, ulong[] Values);

    /// <summary>The named functions (C names, without the leading underscore) in the slice for <paramref name="cpu"/>,
    /// or null and the reason. Never throws on a damaged file.</summary>
    public static (Image? image, string? why) Read(byte[] file, uint cpu, params string[] names)
    {
        try { return ReadSlice(file, cpu, names); }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return (null, "the library file is damaged (" + e.GetType().Name + ")");
        }
    }

    static (Image?, string?) ReadSlice(byte[] file, uint cpu, string[] names)
    {
        if (file.Length < 8) return (null, "the library file is too short");
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (magic is FatMagic or FatMagic64)
        {
            // a universal file: big-endian slice table, one entry per architecture
            uint count = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(4));
            int entry = magic == FatMagic ? 20 : 32;
            if (count == 0 || !Within(file.Length, 8, (ulong)count * (ulong)entry)) return (null, "the universal file's slice table is damaged");
            for (int i = 0; i < count; i++)
            {
                var at = file.AsSpan(8 + i * entry);
                if (BinaryPrimitives.ReadUInt32BigEndian(at) != cpu) continue;
                ulong offset = magic == FatMagic ? BinaryPrimitives.ReadUInt32BigEndian(at[8..]) : BinaryPrimitives.ReadUInt64BigEndian(at[8..]);
                ulong size = magic == FatMagic ? BinaryPrimitives.ReadUInt32BigEndian(at[12..]) : BinaryPrimitives.ReadUInt64BigEndian(at[16..]);
                if (!Within(file.Length, offset, size)) return (null, "the universal file's slice lies outside it");
                return ReadThin(file.AsSpan((int)offset, (int)size), cpu, names);
            }
            return (null, "the universal file has no slice for this processor");
        }
        return ReadThin(file, cpu, names);
    }

    static (Image?, string?) ReadThin(ReadOnlySpan<byte> f, uint cpu, string[] names)
    {
        if (f.Length < HeaderSize || U32(f, 0) != Magic64) return (null, "the library file is not a 64-bit Mach-O file");
        if (U32(f, 4) != cpu) return (null, "the library file is built for another processor");
        if (U32(f, 12) != MhDylib) return (null, "the library file is not a shared library");
        uint ncmds = U32(f, 16), sizeofcmds = U32(f, 20);
        if (!Within(f.Length, HeaderSize, sizeofcmds)) return (null, "the library file's load commands run past its end");

        byte[]? uuid = null;
        ulong segmentBase = 0, textStart = 0, textEnd = 0;
        bool haveSegment = false;
        int textOrdinal = 0, ordinal = 0;
        uint symoff = 0, nsyms = 0, stroff = 0, strsize = 0;
        bool haveSymtab = false;
        int at = HeaderSize, end = HeaderSize + (int)sizeofcmds;
        for (uint c = 0; c < ncmds; c++)
        {
            if (at + 8 > end) return (null, "the library file's load commands run past their size");
            uint cmd = U32(f, at), size = U32(f, at + 4);
            // a zero or ragged size would loop or misread the next command
            if (size < 8 || size % 8 != 0 || size > end - at) return (null, "a load command of the library file has a bad size");
            var body = f.Slice(at, (int)size);
            if (cmd == LcSegment64)
            {
                if (size < 72) return (null, "a segment command of the library file is cut short");
                uint nsects = U32(body, 64);
                if ((ulong)nsects * SectionSize > size - 72) return (null, "a segment's sections run past its command");
                if (Name(body.Slice(8, 16)) == "__TEXT") { segmentBase = U64(body, 24); haveSegment = true; }
                for (int s = 0; s < nsects; s++)
                {
                    ordinal++;
                    var sect = body.Slice(72 + s * SectionSize, SectionSize);
                    if (Name(sect[..16]) != "__text" || Name(sect.Slice(16, 16)) != "__TEXT") continue;
                    textOrdinal = ordinal;
                    textStart = U64(sect, 32);
                    textEnd = textStart + U64(sect, 40);
                    if (textEnd < textStart) return (null, "the library file's code section wraps round");
                }
            }
            else if (cmd == LcSymtab)
            {
                if (size < 24) return (null, "the symbol table command of the library file is cut short");
                (symoff, nsyms, stroff, strsize) = (U32(body, 8), U32(body, 12), U32(body, 16), U32(body, 20));
                haveSymtab = true;
            }
            else if (cmd == LcUuid)
            {
                if (size < 24) return (null, "the identity command of the library file is cut short");
                uuid = body.Slice(8, 16).ToArray();
            }
            at += (int)size;
        }
        if (!haveSegment || textOrdinal == 0) return (null, "the library file has no code section");
        if (uuid is null) return (null, "the library file carries no identity to match the loaded one by");
        if (!haveSymtab) return (null, "the library file carries no symbol table");
        if (!Within(f.Length, symoff, (ulong)nsyms * NlistSize)) return (null, "the library file's symbol table runs past its end");
        if (!Within(f.Length, stroff, strsize)) return (null, "the library file's names run past its end");

        var strings = f.Slice((int)stroff, (int)strsize);
        var wanted = new byte[names.Length][];
        for (int n = 0; n < names.Length; n++) wanted[n] = Encoding.ASCII.GetBytes("_" + names[n]);
        var values = new ulong[names.Length];
        for (uint i = 0; i < nsyms; i++)
        {
            var sym = f.Slice((int)(symoff + i * NlistSize), NlistSize);
            byte type = sym[4];
            // debugging entries carry names too; only defined symbols of the code section are functions
            if ((type & 0xE0) != 0 || (type & 0x0E) != 0x0E || sym[5] != textOrdinal) continue;
            uint strx = U32(sym, 0);
            if (strx >= strings.Length) continue;
            var rest = strings[(int)strx..];
            int len = rest.IndexOf((byte)0);
            if (len < 0) continue;
            var name = rest[..len];
            for (int n = 0; n < names.Length; n++)
            {
                if (!name.SequenceEqual(wanted[n])) continue;
                ulong value = U64(sym, 8);
                // two local functions may share a name in different sources: then we cannot tell which is meant
                if (values[n] != 0) return (null, "the library file names " + names[n] + " twice");
                if (value < textStart || value >= textEnd) return (null, names[n] + " lies outside the library's code");
                values[n] = value;
            }
        }
        for (int n = 0; n < names.Length; n++)
            if (values[n] == 0) return (null, "the library file does not name " + names[n]);
        return (new Image(cpu, ncmds, sizeofcmds, uuid, segmentBase, textStart, textEnd, values), null);
    }

    /// <summary>
    /// The named functions' run-time addresses, checked against the image as loaded: <paramref name="loadedHeader"/>
    /// is the memory at <paramref name="loadedBase"/> (the header and load commands, as the loader mapped them), and
    /// <paramref name="anchor"/> is the run-time address of <c>Values[0]</c>, an exported function. Null and the
    /// reason when the file read is not the image loaded.
    /// </summary>
    public static (nint[]? addresses, string? why) Locate(Image image, nint loadedBase, ReadOnlySpan<byte> loadedHeader, nint anchor)
    {
        if (loadedHeader.Length < HeaderSize || U32(loadedHeader, 0) != Magic64 || U32(loadedHeader, 4) != image.CpuType)
            return (null, "the loaded library is not the 64-bit image expected");
        if (U32(loadedHeader, 16) != image.CommandCount || U32(loadedHeader, 20) != image.CommandBytes
            || loadedHeader.Length < HeaderSize + image.CommandBytes)
            return (null, "the loaded library's header differs from the file read");
        var uuid = FindUuid(loadedHeader[..(HeaderSize + (int)image.CommandBytes)], image.CommandCount);
        if (uuid is null || !uuid.AsSpan().SequenceEqual(image.Uuid)) return (null, "the loaded library is not the file read");
        // the exported anchor must sit where the file puts it, else every offset from it is wrong
        if ((ulong)(anchor - loadedBase) != image.Values[0] - image.SegmentBase)
            return (null, "the loaded library's functions are not where its file puts them");
        var addresses = new nint[image.Values.Length];
        for (int i = 0; i < addresses.Length; i++)
        {
            ulong v = image.Values[i];
            if (v < image.TextStart || v >= image.TextEnd) return (null, "a function lies outside the library's code");
            addresses[i] = anchor + (nint)(long)(v - image.Values[0]);
        }
        return (addresses, null);
    }

    static byte[]? FindUuid(ReadOnlySpan<byte> f, uint ncmds)
    {
        int at = HeaderSize;
        for (uint c = 0; c < ncmds && at + 8 <= f.Length; c++)
        {
            uint cmd = U32(f, at), size = U32(f, at + 4);
            if (size < 8 || size > f.Length - at) return null;
            if (cmd == LcUuid && size >= 24) return f.Slice(at + 8, 16).ToArray();
            at += (int)size;
        }
        return null;
    }

    static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32LittleEndian(f[at..]);
    static ulong U64(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt64LittleEndian(f[at..]);

    static string Name(ReadOnlySpan<byte> field)
    {
        int len = field.IndexOf((byte)0);
        return Encoding.ASCII.GetString(len < 0 ? field : field[..len]);
    }

    // a damaged offset near the top of the range must not wrap round into the file
    static bool Within(int fileLength, ulong offset, ulong length) => offset <= (ulong)fileLength && length <= (ulong)fileLength - offset;
}
