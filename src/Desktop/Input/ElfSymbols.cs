/*
 * Walks the section headers of an ELF image in memory and resolves each symbol's name through the
 * string table its symbol table links to. ButtonPresses uses the distance between two returned
 * values to get from an exported function's loaded address to an unexported one.
 */
using System.Buffers.Binary;

namespace Duskvane.Desktop.Input;

/// <summary>Reads the values of named symbols from an ELF64 file's full symbol table.</summary>
internal static class ElfSymbols
{
    /// <summary>
    /// Names that are not found are simply absent from the result, so callers must test for each.
    /// </summary>
    public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // The fixed offsets below hold only for class 2 (64-bit) and data encoding 1
        // (little-endian).
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
        {
            throw new BadImageFormatException("not a 64-bit little-endian ELF file");
        }
        var shoff = (int)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        var shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        for (var i = 0; i < shnum; i++)
        {
            var sh = elf.Slice(shoff + (i * shentsize), shentsize);
            const uint SymtabType = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymtabType)
            {
                continue;
            }
            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = (int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            // The link is a section index: with shoff 1000, shentsize 64 and link 5, the header
            // starts at 1320.
            var strings = elf.Slice(shoff + (link * shentsize), shentsize);
            var stroff = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            // A partial last entry is skipped: size 50 with entsize 24 reads two.
            for (var at = offset; at + entsize <= offset + size; at += entsize)
            {
                var sym = elf.Slice(at, entsize);
                var nameAt = stroff + (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var end = elf[nameAt..].IndexOf((byte)0);
                var name = System.Text.Encoding.ASCII.GetString(elf.Slice(nameAt, end));
                if (Array.IndexOf(names, name) >= 0)
                {
                    // A repeated name keeps its last value.
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                }
            }
        }
        return found;
    }
}
