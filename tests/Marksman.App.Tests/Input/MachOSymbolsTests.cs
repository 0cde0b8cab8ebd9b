/*
 * Checks the Mach-O symbol reader against real macOS libraries without calling into them. Read
 * turns file bytes, a processor and a list of names into an image or a reason; Locate then
 * compares that image with a header in memory and gives the addresses to call, or a reason. Broken
 * inputs are made by patching a fresh copy through Put and Rename, at offsets that Command finds,
 * and Universal packs thin libraries into one file. The last test covers the choice of route by
 * system and processor.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Marksman.Engine.Backends.RaylibHost;

namespace Marksman.App.Tests.Input;

/// <summary>
/// The macOS quick-tap route, tested on the libraries raylib ships for macOS (copied beside the tests): no Mac runs
/// these, so the reader and the checks before a call are what can be shown here.
/// </summary>
public class MachOSymbolsTests
{
    /// <summary>
    /// Read returns its values in the order asked for, so this order must match each row of
    /// Shipped. GetWindowHandle comes first because the tests use its address as the anchor for
    /// Locate.
    /// </summary>
    static readonly string[] Names = { "GetWindowHandle", "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext" };

    static byte[] Library(string arch) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "macos", arch, "libraylib.dylib"));

    static uint Cpu(string arch) => arch == "arm64" ? MachOSymbols.CpuArm64 : MachOSymbols.CpuX64;

    // the addresses `llvm-nm` lists for Raylib-cs 7.0.2's libraries (T: exported, t: local)
    public static TheoryData<string, ulong[]> Shipped => new()
    {
        { "arm64", new ulong[] { 0x8a534, 0x8c2c0, 0x120834, 0x11d4e0 } },
        { "x64", new ulong[] { 0x9b170, 0x9d340, 0x155c30, 0x152210 } },
    };

    [Theory]
    [MemberData(nameof(Shipped))]
    public void The_shipped_libraries_name_the_window_calls_where_nm_lists_them(string arch, ulong[] listed)
    {
        var file = Library(arch);
        var (image, why) = MachOSymbols.Read(file, Cpu(arch), Names);
        Assert.True(image is not null, why);
        Assert.Equal(listed, image!.Values);
        Assert.Equal(16, image.Uuid.Length);
        Assert.All(image.Values, v => Assert.InRange(v, image.TextStart, image.TextEnd - 1));

        // the loader maps the file's start at the image base: the header it finds there is the file's own
        nint fakeBase = (nint)0x7_0000_0000;
        // The anchor is where GetWindowHandle would sit in memory: its listed address less the
        // segment base, added to the load address. With a segment base of 0, the arm64 value
        // 0x8a534 would give 0x7_0008_A534.
        nint anchor = fakeBase + (nint)(listed[0] - image.SegmentBase);
        var (addresses, locateWhy) = MachOSymbols.Locate(image, fakeBase, file, anchor);
        Assert.True(addresses is not null, locateWhy);
        Assert.Equal(listed.Select(v => fakeBase + (nint)(v - image.SegmentBase)), addresses!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_universal_file_gives_each_processor_its_own_slice(bool wide)
    {
        var slices = new[] { ("arm64", Library("arm64")), ("x64", Library("x64")) };
        var fat = Universal(wide, slices.Select(s => (Cpu(s.Item1), s.Item2)).ToArray());
        foreach (var (arch, thin) in slices)
        {
            var (image, why) = MachOSymbols.Read(fat, Cpu(arch), Names);
            Assert.True(image is not null, why);
            Assert.Equal(MachOSymbols.Read(thin, Cpu(arch), Names).image!.Values, image!.Values);
        }
        var (none, noneWhy) = MachOSymbols.Read(Universal(wide, (Cpu("x64"), Library("x64"))), Cpu("arm64"), Names);
        Assert.Null(none);
        Assert.Contains("no slice", noneWhy);
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "too short" },
        { "header cut", "not a 64-bit Mach-O" },
        { "other processor", "another processor" },
        { "not a library", "not a shared library" },
        { "commands past the end", "load commands run past" },
        { "second half gone", "past its end" },
        { "zero command size", "bad size" },
        { "ragged command size", "bad size" },
        { "too many sections", "sections run past" },
        { "symbol table far away", "symbol table runs past" },
        { "names far away", "names run past" },
        { "no identity", "no identity" },
        { "no symbol table", "no symbol table" },
        { "a name missing", "does not name" },
        { "a name twice", "twice" },
        { "slice outside the universal file", "outside it" },
        { "slice table cut", "slice table" },
    };

    /// <summary>
    /// Each case breaks one thing in a good x64 library or in what is asked of it. The reason is
    /// compared too, so a file refused by some other check still fails the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_library_is_refused_with_its_reason(string damage, string reason)
    {
        var file = Library("x64");
        uint cpu = MachOSymbols.CpuX64;
        var names = Names;
        // Found while the file is still whole, because Command walks the same load commands that
        // some cases break.
        int symtab = Command(file, 0x2), uuid = Command(file, 0x1B), segment = Command(file, 0x19);
        switch (damage)
        {
            case "empty": file = Array.Empty<byte>(); break;
            case "header cut": file = file[..31]; break;
            case "other processor": cpu = MachOSymbols.CpuArm64; break;
            case "not a library": Put(file, 12, 2); break;
            case "commands past the end": Put(file, 20, (uint)file.Length); break;
            case "second half gone": file = file[..(file.Length / 2)]; break;
            case "zero command size": Put(file, 32 + 4, 0); break;
            // Command sizes in a 64-bit file are multiples of 8, so 4 more leaves a remainder.
            case "ragged command size": Put(file, 32 + 4, Get(file, 36) + 4); break;
            // Offset 64 of a segment command is its section count; 65536 sections of 80 bytes each
            // need about 5 MB, far more than the command holds.
            case "too many sections": Put(file, segment + 64, 0x10000); break;
            case "symbol table far away": Put(file, symtab + 8, 0xFFFFFFF0); break;
            // The names now start 4 bytes before the end of the file, so their unchanged size
            // reaches beyond it.
            case "names far away": Put(file, symtab + 16, (uint)file.Length - 4); break;
            case "no identity": Put(file, uuid, 0x7FFF_FFFF); break;
            case "no symbol table": Put(file, symtab, 0x7FFF_FFFF); break;
            case "a name missing": names = new[] { "GetWindowHandle", "glfwNoSuchCall" }; break;
            // Two symbols end up with one name, because the string of the second is overwritten in
            // place.
            case "a name twice": names = new[] { "GetWindowHandle", "glfwSetMouseButtonCallback" }; Rename(file, "_glfwSetWindowContentScaleCallback", "_glfwSetMouseButtonCallback"); break;
            case "slice outside the universal file":
                file = Universal(false, (cpu, file));
                // The first table entry starts at 8 and keeps its slice's offset 8 bytes in. Moved
                // to 16 bytes before the end, the slice no longer fits.
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8 + 8), (uint)file.Length - 16);
                break;
            case "slice table cut": file = Universal(false, (cpu, file))[..12]; break;
        }
        var (image, why) = MachOSymbols.Read(file, cpu, names);
        Assert.Null(image);
        Assert.Contains(reason, why);
    }

    [Fact]
    public void Scrambled_headers_never_throw()
    {
        var whole = Library("arm64");
        int commandsEnd = 32 + (int)Get(whole, 20);
        var random = new System.Random(20);
        for (int round = 0; round < 400; round++)
        {
            var file = (byte[])whole.Clone();
            for (int k = 0; k < 1 + round % 6; k++) file[random.Next(commandsEnd)] = (byte)random.Next(256);
            var (image, why) = MachOSymbols.Read(file, MachOSymbols.CpuArm64, Names);
            // Either outcome will do, since some bytes may not matter to the reader; a refusal
            // must still bring a reason, and an exception fails the test.
            Assert.True(image is not null || !string.IsNullOrEmpty(why));
        }
    }

    [Theory]
    [InlineData("other identity", "not the file read")]
    [InlineData("other processor", "not the 64-bit image")]
    [InlineData("other commands", "differs from the file")]
    [InlineData("anchor moved", "not where its file puts them")]
    [InlineData("header cut", "differs from the file")]
    public void A_loaded_image_that_is_not_the_file_read_is_never_called(string difference, string reason)
    {
        var file = Library("arm64");
        var image = MachOSymbols.Read(file, MachOSymbols.CpuArm64, Names).image!;
        // The image comes from the untouched file; this copy stands for the header in memory, and
        // each case changes either it or the anchor.
        var loaded = (byte[])file.Clone();
        nint at = (nint)0x1_0000_0000, anchor = at + (nint)(image.Values[0] - image.SegmentBase);
        switch (difference)
        {
            case "other identity": loaded[Command(loaded, 0x1B) + 8] ^= 0xFF; break;
            case "other processor": Put(loaded, 4, MachOSymbols.CpuX64); break;
            case "other commands": Put(loaded, 16, Get(loaded, 16) + 1); break;
            case "anchor moved": anchor += 0x1000; break;
            case "header cut": loaded = loaded[..64]; break;
        }
        var (addresses, why) = MachOSymbols.Locate(image, at, loaded, anchor);
        Assert.Null(addresses);
        Assert.Contains(reason, why);
    }

    [Theory]
    [InlineData("WINDOWS", Architecture.X64, "WindowProc")]
    [InlineData("WINDOWS", Architecture.Arm64, "WindowProc")]
    [InlineData("LINUX", Architecture.X64, "Elf")]
    [InlineData("LINUX", Architecture.Arm64, "Elf")]
    [InlineData("LINUX", Architecture.X86, "None")]
    [InlineData("OSX", Architecture.Arm64, "MachO")]
    [InlineData("OSX", Architecture.X64, "MachO")]
    [InlineData("FREEBSD", Architecture.X64, "None")]
    public void Each_system_reaches_its_window_events_its_own_way(string os, Architecture arch, string route)
    {
        Assert.Equal(Enum.Parse<MouseButtonHook.Route>(route), MouseButtonHook.RouteFor(OSPlatform.Create(os), arch));
    }

    static uint Get(byte[] f, int at) => BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at));
    static void Put(byte[] f, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(at), v);

    // the offset of the first load command of a kind
    static int Command(byte[] f, uint cmd)
    {
        // Load commands start right after the 32-byte header; offset 16 of the file holds their
        // count, and each one keeps its size 4 bytes in. A size of 0 would hold the walk on one
        // spot, so search before damaging the sizes.
        int at = 32;
        for (uint c = 0; c < Get(f, 16); c++, at += (int)Get(f, at + 4))
            if (Get(f, at) == cmd) return at;
        throw new InvalidOperationException("no such command");
    }

    static void Rename(byte[] f, string from, string to)
    {
        // The closing NUL makes the search match only at the end of a name, and it ends the
        // shorter new name early. No byte after it moves, so the offsets of the other names still
        // hold.
        var a = System.Text.Encoding.ASCII.GetBytes(from + "\0");
        var b = System.Text.Encoding.ASCII.GetBytes(to + "\0");
        Assert.True(b.Length <= a.Length);
        int at = f.AsSpan().IndexOf(a);
        Assert.True(at > 0);
        b.CopyTo(f, at);
    }

    // a universal file as lipo makes one: the slice table, then each slice on a 16 KiB boundary
    static byte[] Universal(bool wide, params (uint cpu, byte[] slice)[] slices)
    {
        const int align = 0x4000;
        var offsets = new long[slices.Length];
        long end = align;
        // Rounds up to the next multiple of 0x4000: a slice of 0x5000 bytes at 0x4000 ends at
        // 0x9000, so the next one starts at 0xC000.
        for (int i = 0; i < slices.Length; i++) { offsets[i] = end; end = (end + slices[i].slice.Length + align - 1) / align * align; }
        var f = new byte[end];
        // The slice table is big-endian although the slices themselves are little-endian, and the
        // magic number tells whether its offsets take 8 bytes or 4.
        BinaryPrimitives.WriteUInt32BigEndian(f, wide ? 0xCAFEBABFu : 0xCAFEBABEu);
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(4), (uint)slices.Length);
        for (int i = 0; i < slices.Length; i++)
        {
            var e = f.AsSpan(8 + i * (wide ? 32 : 20));
            BinaryPrimitives.WriteUInt32BigEndian(e, slices[i].cpu);
            // Wide entries hold offset and size in 8 bytes each, narrow ones in 4. The 14 is the
            // alignment as a power of two: 2^14 = 0x4000.
            if (wide) { BinaryPrimitives.WriteUInt64BigEndian(e[8..], (ulong)offsets[i]); BinaryPrimitives.WriteUInt64BigEndian(e[16..], (ulong)slices[i].slice.Length); BinaryPrimitives.WriteUInt32BigEndian(e[24..], 14); }
            else { BinaryPrimitives.WriteUInt32BigEndian(e[8..], (uint)offsets[i]); BinaryPrimitives.WriteUInt32BigEndian(e[12..], (uint)slices[i].slice.Length); BinaryPrimitives.WriteUInt32BigEndian(e[16..], 14); }
            slices[i].slice.CopyTo(f, offsets[i]);
        }
        return f;
    }
}
