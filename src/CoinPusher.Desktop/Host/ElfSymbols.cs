// Reads the symbol table (.symtab) of a 64-bit little-endian ELF file: the values of named functions, local ones
// included, which the dynamic loader does not hand out. Only what finding a function in a loaded library needs.
using System.Buffers.Binary;
using System.Text;

namespace CoinPusher.Desktop.Host;

internal static class ElfSymbols
{
    private const uint SymTab = 2;
    private const byte FunctionType = 2;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;

    // A symbol table past this is not a library we know; better to say no than to read a stranger file.
    private const long MostBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The values (addresses relative to the load base) of the wanted function symbols that the file has; an
    /// empty result when the file is not an ELF64 LE object or has no symbol table (stripped).
    /// </summary>
    public static Dictionary<string, ulong> Functions(string path, IReadOnlyCollection<string> wanted)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var file = File.OpenRead(path);
        Span<byte> header = stackalloc byte[64];
        if (file.Read(header) != header.Length || header[0] != 0x7f || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F'
            || header[4] != 2 || header[5] != 1)
        {
            return found;
        }

        var sectionsAt = BinaryPrimitives.ReadInt64LittleEndian(header[0x28..]);
        var entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        if (entrySize < SectionHeaderSize || count == 0 || sectionsAt <= 0 || sectionsAt + (long)entrySize * count > file.Length)
        {
            return found;
        }

        var sections = Read(file, sectionsAt, entrySize * count);
        for (var i = 0; i < count; i++)
        {
            var s = sections.AsSpan(i * entrySize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SymTab)
            {
                continue;
            }

            var symbolsAt = BinaryPrimitives.ReadInt64LittleEndian(s[0x18..]);
            var symbolsSize = BinaryPrimitives.ReadInt64LittleEndian(s[0x20..]);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]);
            if (link >= count)
            {
                return found;
            }

            var strings = sections.AsSpan((int)link * entrySize, SectionHeaderSize);
            var stringsAt = BinaryPrimitives.ReadInt64LittleEndian(strings[0x18..]);
            var stringsSize = BinaryPrimitives.ReadInt64LittleEndian(strings[0x20..]);
            if (!Fits(file, symbolsAt, symbolsSize) || !Fits(file, stringsAt, stringsSize))
            {
                return found;
            }

            var symbols = Read(file, symbolsAt, (int)symbolsSize);
            var names = Read(file, stringsAt, (int)stringsSize);
            var wantedNames = wanted.ToDictionary(n => n, n => Encoding.ASCII.GetBytes(n), StringComparer.Ordinal);
            for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var sym = symbols.AsSpan(at, SymbolSize);
                if ((sym[4] & 0xf) != FunctionType)
                {
                    continue;
                }

                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= names.Length)
                {
                    continue;
                }

                var rest = names.AsSpan((int)nameAt);
                var end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                foreach (var (text, bytes) in wantedNames)
                {
                    if (name.SequenceEqual(bytes))
                    {
                        found[text] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                    }
                }
            }

            return found;
        }

        return found;
    }

    private static bool Fits(FileStream file, long at, long size) => at > 0 && size > 0 && size <= MostBytes && at + size <= file.Length;

    private static byte[] Read(FileStream file, long at, int size)
    {
        var bytes = new byte[size];
        file.Position = at;
        file.ReadExactly(bytes);
        return bytes;
    }
}
