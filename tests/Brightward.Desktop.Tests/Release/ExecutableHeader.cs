/*
 * Identifies an executable or library from its bytes, so that tests need not rely on its name or
 * folder. Read picks a parser by the leading magic number, and each parser reads fields at the
 * fixed offsets of its format. Files that match none give null, which callers treat as "not native
 * code". Flags that a format's parser does not set keep their default of false.
 */
using System.Buffers.Binary;

namespace Brightward.Desktop.Tests.Release;

/// <summary>What the first bytes of a file say it is: a PE, Mach-O or ELF image, its machine and a few flags.</summary>
public sealed record ExecutableHeader(string format, string machine, bool managed = false, bool guiSubsystem = false,
    bool codeSignature = false, bool hasIcon = false)
{
    public static ExecutableHeader? Read(string path)
    {
        var d = File.ReadAllBytes(path);
        // The PE reader takes four bytes at 0x3c, which end exactly at 64, so this length check
        // covers that read and the magic numbers.
        if (d.Length < 64) return null;
        if (d[0] == 'M' && d[1] == 'Z') return Pe(d);
        if (d[0] == 0x7f && d[1] == 'E' && d[2] == 'L' && d[3] == 'F') return Elf(d);
        uint magic = BinaryPrimitives.ReadUInt32LittleEndian(d);
        if (magic == 0xfeedfacf) return MachO(d, 0);
        // A universal binary stores its outer header big-endian, unlike the little-endian slices
        // inside it.
        if (BinaryPrimitives.ReadUInt32BigEndian(d) == 0xcafebabe) return Fat(d);
        return null;
    }

    static ExecutableHeader? Pe(byte[] d)
    {
        int pe = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(0x3c));
        // The 24 bytes are the 4-byte signature and the 20-byte file header, which must both fit
        // before the fields below are read.
        if (pe <= 0 || pe + 24 > d.Length || d[pe] != 'P' || d[pe + 1] != 'E' || d[pe + 2] != 0 || d[pe + 3] != 0) return null;
        ushort machine = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pe + 4));
        ushort sections = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pe + 6));
        ushort optSize = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pe + 20));
        int opt = pe + 24;
        ushort optMagic = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(opt));
        // The data directories start at 112 in the 64-bit optional header (magic 0x20b) and at 96
        // in the 32-bit one. The subsystem lies at 68 in both.
        int dirs = opt + (optMagic == 0x20b ? 112 : 96);
        ushort subsystem = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(opt + 68));
        // Data directory 2 is the resources, 14 the CLR header of a managed assembly.
        uint resourcesRva = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(dirs + 2 * 8));
        // A directory entry is 8 bytes, address first and then size, so the added 4 reads the
        // size; anything above zero means a CLR header exists.
        bool managed = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(dirs + 14 * 8 + 4)) > 0;
        // The section table follows the optional header, whose length varies and is therefore
        // taken from the file.
        var types = ResourceTypes(d, pe + 24 + optSize, sections, resourcesRva);
        string m = machine switch { 0x8664 => "x64", 0x14c => "x86", 0xaa64 => "arm64", _ => $"0x{machine:x}" };
        // An icon is an RT_ICON image (3) with its RT_GROUP_ICON directory (14); a bare apphost has neither.
        return new ExecutableHeader("PE", m, managed, guiSubsystem: subsystem == 2, hasIcon: types.Contains(3u) && types.Contains(14u));
    }

    /// <summary>The type ids at the root of the resource tree.</summary>
    static HashSet<uint> ResourceTypes(byte[] d, int sectionTable, int sections, uint rva)
    {
        var types = new HashSet<uint>();
        // An address of zero means the image has no resources, so no icon either.
        if (rva == 0) return types;
        for (int i = 0; i < sections; i++)
        {
            int sh = sectionTable + i * 40;
            uint va = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(sh + 12));
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(sh + 16));
            uint raw = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(sh + 20));
            if (rva < va || rva >= va + size) continue;
            // Turns a memory address into a file offset through the section that holds it: with va
            // 0x5000, raw 0x3000 and rva 0x5010, the root is at 0x3010.
            int root = (int)(raw + (rva - va));
            int named = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(root + 12));
            int ids = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(root + 14));
            // Entries follow a 16-byte header, 8 bytes each, named ones first. With 1 named and 2
            // numbered, e runs over 1 and 2 and reads at root + 24 and root + 32.
            for (int e = named; e < named + ids; e++) types.Add(BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(root + 16 + e * 8)));
        }
        return types;
    }

    static ExecutableHeader Elf(byte[] d)
    {
        ushort machine = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(18));
        return new ExecutableHeader("ELF", machine switch { 0x3e => "x64", 0xb7 => "arm64", _ => $"0x{machine:x}" });
    }

    /// <summary>
    /// The offset is where the image begins within the file: 0 for a plain one, the slice's start
    /// in a universal binary.
    /// </summary>
    static ExecutableHeader MachO(byte[] d, int at)
    {
        int cpu = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(at + 4));
        uint ncmds = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 16));
        bool signed = false;
        int off = at + 32;
        // Load commands start after the 32-byte header, and each gives its own length. The bound
        // keeps the 8 bytes of type and length inside the file.
        for (uint i = 0; i < ncmds && off + 8 <= d.Length; i++)
        {
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(off));
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(off + 4));
            if (cmd == 0x1d) signed = true;   // LC_CODE_SIGNATURE
            // A zero length would never move the offset on, so the walk ends here.
            if (size == 0) break;
            off += (int)size;
        }
        return new ExecutableHeader("Mach-O", CpuName(cpu), codeSignature: signed);
    }

    /// <summary>A universal binary: reported by its slices' machines joined with "+", signed when every slice is.</summary>
    static ExecutableHeader Fat(byte[] d)
    {
        int n = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(4));
        // The slice table starts at 8 with 20 bytes per entry, and the slice's file offset is 8
        // bytes into its entry: for slice 1 that is read at 36.
        var slices = Enumerable.Range(0, n).Select(i => MachO(d, BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(8 + i * 20 + 8)))).ToList();
        return new ExecutableHeader("Mach-O", string.Join('+', slices.Select(s => s.machine).Order()), codeSignature: slices.All(s => s.codeSignature));
    }

    /// <summary>
    /// The high byte 0x01 marks the 64-bit variant of the processor family in the low bits. An
    /// unknown value is kept as hex so that failure messages can show it.
    /// </summary>
    static string CpuName(int cpu) => cpu switch { 0x01000007 => "x64", 0x0100000c => "arm64", _ => $"0x{cpu:x}" };

    /// <summary>True when this image can run on <paramref name="wanted"/> (a universal binary holding it counts).</summary>
    public bool RunsOn(string wanted) => machine.Split('+').Contains(wanted);
}
