using System.Buffers.Binary;

namespace Runner.Desktop;

/// <summary>
/// Checks that a file is a TrueType or OpenType font before the native font loader sees it: that loader trusts
/// every offset in the file, and a file that is not a font can crash the game there.
/// </summary>
public static class FontFile
{
    /// <summary>Fonts larger than this are refused; the interface fonts are well under a megabyte.</summary>
    public const long MaxBytes = 64L << 20;

    static readonly string[] RequiredTables = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>Null when the file looks like a usable font, else why it is not one.</summary>
    public static string? Problem(string path)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "no such file";
            if (info.Length > MaxBytes) return "too large for a font";
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read ({e.Message.ReplaceLineEndings(" ")})";
        }
        return Problem(data);
    }

    /// <summary>Checks the header, the table directory and the tables the loader reads.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "not a TrueType font (too short)";
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        int offset = 0;
        if (tag == Tag("ttcf"))
        {
            // A collection: the loader takes its first font.
            if (data.Length < 16) return "not a TrueType font (a cut collection header)";
            offset = checked((int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[12..]), int.MaxValue));
            if (offset > data.Length - 12) return "not a TrueType font (its first font lies outside the file)";
            tag = BinaryPrimitives.ReadUInt32BigEndian(data[offset..]);
        }
        if (tag != 0x00010000 && tag != Tag("true") && tag != Tag("OTTO"))
            return "not a TrueType font (its header is not a font's)";

        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 4)..]);
        long directoryEnd = offset + 12L + tables * 16L;
        if (tables == 0 || directoryEnd > data.Length) return "not a TrueType font (its table directory is cut)";

        var found = new Dictionary<string, (long Offset, long Length)>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            var record = data.Slice(offset + 12 + i * 16, 16);
            var name = System.Text.Encoding.ASCII.GetString(record[..4]);
            long at = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (at + length > data.Length) return $"not a TrueType font (its {name.Trim()} table lies outside the file)";
            found.TryAdd(name, (at, length));
        }
        foreach (var required in RequiredTables)
            if (!found.ContainsKey(required)) return $"not a TrueType font (it has no {required} table)";
        if (!(found.ContainsKey("glyf") && found.ContainsKey("loca")) && !found.ContainsKey("CFF "))
            return "not a TrueType font (it has no glyph outlines)";

        var head = found["head"];
        if (head.Length < 54 || BinaryPrimitives.ReadUInt32BigEndian(data[(int)(head.Offset + 12)..]) != 0x5F0F3CF5)
            return "not a TrueType font (its head table is damaged)";
        if (found["hhea"].Length < 36 || found["maxp"].Length < 6 || found["cmap"].Length < 4)
            return "not a TrueType font (a table is cut short)";
        return null;
    }

    static uint Tag(string four) => BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(four));
}
