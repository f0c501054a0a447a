using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Runner.Platform;

/// <summary>
/// Writes the game's code-made pictures as files: PNG, and the icon containers the desktop systems
/// read (a Windows .ico and a macOS .icns, both holding PNG images).
/// </summary>
public static class ImageFiles
{
    static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A PNG of the texture: 8-bit RGBA, first row at the top, as the texture keeps its pixels.</summary>
    public static byte[] Png(Texture texture)
    {
        using var file = new MemoryStream();
        file.Write(PngSignature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, texture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], texture.Height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(file, "IHDR", header);

        using (var data = new MemoryStream())
        {
            using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                int stride = texture.Width * 4;
                for (int y = 0; y < texture.Height; y++)
                {
                    z.WriteByte(0); // no filter on this row
                    z.Write(texture.Pixels, y * stride, stride);
                }
            }
            WriteChunk(file, "IDAT", data.GetBuffer().AsSpan(0, (int)data.Length));
        }
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>A Windows icon holding each picture (square, at most 256 pixels) as a PNG entry.</summary>
    public static byte[] Ico(IReadOnlyList<Texture> pictures)
    {
        if (pictures.Count == 0) throw new ArgumentException("An icon needs at least one picture.", nameof(pictures));
        var images = new List<byte[]>();
        foreach (var t in pictures)
        {
            if (t.Width != t.Height || t.Width < 1 || t.Width > 256)
                throw new ArgumentException($"Icon pictures are square and 1 to 256 pixels wide, not {t.Width}x{t.Height}.", nameof(pictures));
            images.Add(Png(t));
        }

        using var file = new MemoryStream();
        using var w = new BinaryWriter(file, Encoding.ASCII, leaveOpen: true); // little-endian, as the format wants
        w.Write((ushort)0); // reserved
        w.Write((ushort)1); // type: icon
        w.Write((ushort)pictures.Count);
        int offset = 6 + 16 * pictures.Count;
        for (int i = 0; i < pictures.Count; i++)
        {
            int size = pictures[i].Width;
            w.Write((byte)(size == 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)(size == 256 ? 0 : size));
            w.Write((byte)0);   // no palette
            w.Write((byte)0);   // reserved
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        w.Flush();
        return file.ToArray();
    }

    /// <summary>The .icns entry type for each square size a macOS icon may carry as PNG.</summary>
    public static readonly IReadOnlyDictionary<int, string[]> IcnsTypes = new Dictionary<int, string[]>
    {
        [16] = ["icp4"],
        [32] = ["icp5", "ic11"],  // 32, and 16 at double density
        [64] = ["icp6", "ic12"],  // 64, and 32 at double density
        [128] = ["ic07"],
        [256] = ["ic08", "ic13"], // 256, and 128 at double density
        [512] = ["ic09", "ic14"], // 512, and 256 at double density
        [1024] = ["ic10"],        // 512 at double density
    };

    /// <summary>A macOS icon holding each picture as PNG under every type its size stands for.</summary>
    public static byte[] Icns(IReadOnlyList<Texture> pictures)
    {
        if (pictures.Count == 0) throw new ArgumentException("An icon needs at least one picture.", nameof(pictures));
        var entries = new List<(string Type, byte[] Png)>();
        foreach (var t in pictures)
        {
            if (t.Width != t.Height || !IcnsTypes.TryGetValue(t.Width, out var types))
                throw new ArgumentException($"A macOS icon has no entry for a {t.Width}x{t.Height} picture.", nameof(pictures));
            var png = Png(t);
            foreach (var type in types) entries.Add((type, png));
        }

        int total = 8 + entries.Sum(e => 8 + e.Png.Length);
        var file = new byte[total];
        Encoding.ASCII.GetBytes("icns", file.AsSpan(0, 4));
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in entries)
        {
            Encoding.ASCII.GetBytes(type, file.AsSpan(at, 4));
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(file, at + 8);
            at += 8 + png.Length;
        }
        return file;
    }

    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        Span<byte> name = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, name);
        s.Write(name);
        s.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, name), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    /// <summary>The CRC-32 that PNG chunks end with (the zlib polynomial, reflected).</summary>
    internal static class Crc32
    {
        static readonly uint[] Table = MakeTable();

        static uint[] MakeTable()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
