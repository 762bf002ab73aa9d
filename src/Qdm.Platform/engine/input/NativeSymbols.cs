using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Qdm.Platform.Engine.Input;

/// <summary>
/// Finds a function of a loaded ELF shared library that the library doesn't export, from the file's own
/// symbol table: its address is the exported anchor's address moved by the distance between the two symbols.
/// Null when the library isn't loaded, isn't ELF, was stripped or lacks either symbol.
/// </summary>
internal static class NativeSymbols
{
    private const uint SymbolTableSection = 2;

    public static nint Find(string libraryFileName, nint libraryHandle, string exportedAnchor, string symbol)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            var path = LoadedPath(libraryFileName);
            if (path == null || !NativeLibrary.TryGetExport(libraryHandle, exportedAnchor, out var anchorAddress)) return 0;
            var values = SymbolValues(File.ReadAllBytes(path), exportedAnchor, symbol);
            if (values is not var (anchor, target) || anchor == 0 || target == 0) return 0;
            return (nint)((long)anchorAddress - (long)anchor + (long)target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
        {
            return 0;
        }
    }

    // The file the process mapped under that name: the one actually loaded, wherever the loader found it.
    private static string? LoadedPath(string libraryFileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0 && line.EndsWith("/" + libraryFileName, StringComparison.Ordinal)) return line[slash..];
        }
        return null;
    }

    internal static (ulong Anchor, ulong Target)? SymbolValues(ReadOnlySpan<byte> elf, string anchorName, string targetName)
    {
        // 64-bit little-endian ELF only: that is what the x64 native library is.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1) return null;
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        ulong anchor = 0, target = 0;
        var anchorBytes = System.Text.Encoding.ASCII.GetBytes(anchorName);
        var targetBytes = System.Text.Encoding.ASCII.GetBytes(targetName);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = elf.Slice(checked((int)(sectionsAt + (long)i * sectionSize)), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableSection) continue;
            var symbolsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]));
            var symbolsSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var entrySize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]));
            var names = elf.Slice(checked((int)(sectionsAt + (long)link * sectionSize)), 64);
            var namesAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(names[0x18..]));
            if (entrySize < 24) return null;
            for (var at = symbolsAt; at + entrySize <= symbolsAt + symbolsSize; at += entrySize)
            {
                var entry = elf.Slice(at, 24);
                var name = NameAt(elf, namesAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(entry));
                var value = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
                if (name.SequenceEqual(anchorBytes)) anchor = value;
                else if (name.SequenceEqual(targetBytes)) target = value;
            }
        }
        return anchor != 0 && target != 0 ? (anchor, target) : null;
    }

    private static ReadOnlySpan<byte> NameAt(ReadOnlySpan<byte> elf, int at)
    {
        var rest = elf[at..];
        var end = rest.IndexOf((byte)0);
        return end < 0 ? rest : rest[..end];
    }
}
