/*
 * Walks the section headers of an ELF image held in memory until it meets the symbol table, then
 * follows that header's link to the string table holding the names. Symbols then scans the
 * fixed-size records and matches names as raw bytes, so no string is built per symbol. Section and
 * Contents do the bounds checks and return an empty span for a range outside the file, which
 * callers test or simply find nothing in.
 */
using System.Buffers.Binary;
using System.Text;

namespace Cellblock.Desktop.Hosting;

/// <summary>
/// Reads the values of named symbols from the full symbol table (.symtab) of a 64-bit little-endian ELF file,
/// local symbols included, which the dynamic symbol table of a shared library leaves out.
/// </summary>
internal static class ElfSymbolTable
{
    private const uint SymbolTableType = 2;
    /// <summary>
    /// A 64-bit symbol record: name offset (4 bytes), info, other, section index (2), value (8) and
    /// size (8).
    /// </summary>
    private const int SymbolSize = 24;

    /// <summary>The value (address relative to the load base) of each of <paramref name="names"/> found; null when the file is no such ELF or has no .symtab.</summary>
    public static Dictionary<string, ulong>? Read(string path, IReadOnlyCollection<string> names)
    {
        var file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        // 0x7f "ELF", 64-bit, little-endian.
        if (span.Length < 64 || span[0] != 0x7f || !span[1..4].SequenceEqual("ELF"u8) || span[4] != 2 || span[5] != 1)
        {
            return null;
        }

        // The file header gives the section table's offset, the size of one entry and the number
        // of entries.
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (var i = 0; i < count; i++)
        {
            var header = Section(span, sectionsAt + (long)i * entrySize, entrySize);
            if (header.IsEmpty || BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableType)
            {
                continue;
            }

            // For a symbol table, the link field is the index of the section with its names.
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var strings = link < count ? Section(span, sectionsAt + (long)link * entrySize, entrySize) : default;
            if (strings.IsEmpty)
            {
                return null;
            }

            return Symbols(Contents(span, header), Contents(span, strings), names);
        }

        return null;
    }

    private static Dictionary<string, ulong> Symbols(ReadOnlySpan<byte> table, ReadOnlySpan<byte> strings, IReadOnlyCollection<string> names)
    {
        // Names must be distinct, since ToDictionary throws on a repeated key.
        var wanted = names.ToDictionary(n => n, Encoding.ASCII.GetBytes);
        var found = new Dictionary<string, ulong>();
        // Stops early once every name is found, and ignores a partial record at the end. If a name
        // occurs twice before that, the later value wins.
        for (var at = 0; at + SymbolSize <= table.Length && found.Count < wanted.Count; at += SymbolSize)
        {
            var symbol = table.Slice(at, SymbolSize);
            var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            // Skips symbols with value zero, unnamed ones (offset 0) and those whose name lies
            // outside the string table.
            if (value == 0 || nameAt <= 0 || nameAt >= strings.Length)
            {
                continue;
            }

            var rest = strings[nameAt..];
            // Names end at a zero byte: in "\0foo\0bar\0", offset 5 gives "bar".
            var end = rest.IndexOf((byte)0);
            var name = end < 0 ? rest : rest[..end];
            foreach (var (text, bytes) in wanted)
            {
                if (name.SequenceEqual(bytes))
                {
                    found[text] = value;
                }
            }
        }

        return found;
    }

    /// <summary>
    /// An entry needs at least 0x40 bytes, the size of a 64-bit section header, so the fixed
    /// offsets read from it stay in range.
    /// </summary>
    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> file, long at, int size) =>
        at >= 0 && size >= 0x40 && at + size <= file.Length ? file.Slice((int)at, size) : default;

    private static ReadOnlySpan<byte> Contents(ReadOnlySpan<byte> file, ReadOnlySpan<byte> header)
    {
        var offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
        var size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
        return offset + size <= (ulong)file.Length ? file.Slice((int)offset, (int)size) : default;
    }
}
