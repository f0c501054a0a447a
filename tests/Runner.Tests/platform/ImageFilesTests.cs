/*
 * Checks the PNG, ICO and ICNS bytes that ImageFiles writes, and the icon that Pictures draws.
 * Checker makes a texture, the encoder turns it into bytes, and ReadPng takes them apart again
 * with its own chunk walk and ReferenceCrc, so the encoder is not checked against itself. The ICO
 * and ICNS tests walk the container's entries and give each embedded picture to ReadPng, where a
 * wrong offset or length shows up.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Platform;

public class ImageFilesTests
{
    /// <summary>
    /// Red follows x, green follows y, blue alternates and alpha runs through five steps from 0 to
    /// 1, so swapped axes, swapped channels or lost transparency would change the pixels.
    /// </summary>
    static Texture Checker(int w, int h)
    {
        var t = new Texture("checker", w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color(x / (float)w, y / (float)h, (x + y) % 2, (x * 7 + y * 3) % 5 / 4f));
        return t;
    }

    /// <summary>Reads back a PNG as written here: checks the signature, every chunk's CRC and the header, returns the pixels.</summary>
    static (int W, int H, byte[] Rgba) ReadPng(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int at = 8, w = 0, h = 0;
        var idat = new MemoryStream();
        var order = new List<string>();
        while (at < png.Length)
        {
            // A chunk is a big-endian length, a four-letter type, the data and a CRC. The length
            // counts the data alone, while the CRC covers type and data.
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len));
            Assert.Equal(ReferenceCrc(png.AsSpan(at + 4, 4 + len)), crc);
            order.Add(type);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Eight bits per channel and colour type 6, which is RGBA, then the standard
                // compression and filter methods and no interlacing. The row reading below relies
                // on this form.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..].ToArray());
            }
            // The compressed stream may be split over several IDAT chunks, so the pieces are
            // joined before they are unpacked.
            if (type == "IDAT") idat.Write(data);
            // The 12 bytes are length, type and CRC, at four bytes each.
            at += 12 + len;
        }
        Assert.Equal(png.Length, at);
        Assert.Equal("IHDR", order[0]);
        Assert.Equal("IEND", order[^1]);

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row has one filter byte ahead of its pixels: a 7 by 3 picture needs 3 * (1 + 28) =
        // 87 bytes.
        Assert.Equal(h * (1 + w * 4), rows.Length);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Filter 0 means the row is stored as it is, so it can be copied without undoing a
            // filter.
            Assert.Equal(0, rows[y * (1 + w * 4)]);
            Array.Copy(rows, y * (1 + w * 4) + 1, rgba, y * w * 4, w * 4);
        }
        return (w, h, rgba);
    }

    // Bit by bit, the slow way, so the table-driven one is checked against the definition.
    static uint ReferenceCrc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            // The negated low bit is either all ones or zero, so the polynomial is mixed in only
            // when the bit shifted out was 1.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 64)]
    [InlineData(300, 20)]
    public void A_png_reads_back_as_the_same_pixels(int w, int h)
    {
        var t = Checker(w, h);
        var (rw, rh, rgba) = ReadPng(ImageFiles.Png(t));
        Assert.Equal((w, h), (rw, rh));
        Assert.Equal(t.Pixels, rgba);
    }

    [Fact]
    public void The_png_crc_matches_the_known_value_of_the_end_chunk()
    {
        // Every PNG ends with the same IEND chunk, whose CRC is fixed: AE 42 60 82.
        var png = ImageFiles.Png(Checker(2, 2));
        Assert.Equal(new byte[] { 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82 }, png[^12..]);
    }

    [Fact]
    public void An_ico_lists_each_size_and_points_at_its_png()
    {
        int[] sizes = [16, 48, 256];
        var ico = ImageFiles.Ico([.. sizes.Select(s => Checker(s, s))]);
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(sizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // The first picture starts after the 6-byte header and one 16-byte entry per size, which
        // is 6 + 48 = 54 for three sizes. Each later one must start where the previous ended, with
        // no gap.
        int end = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            // Width and height have one byte each, which cannot hold 256, so the format writes
            // that size as 0.
            Assert.Equal(sizes[i] == 256 ? 0 : sizes[i], e[0]);
            Assert.Equal(sizes[i] == 256 ? 0 : sizes[i], e[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            Assert.Equal(end, offset);
            var (w, h, _) = ReadPng(ico[offset..(offset + length)]);
            Assert.Equal((sizes[i], sizes[i]), (w, h));
            end = offset + length;
        }
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void An_icns_holds_every_type_its_sizes_stand_for()
    {
        var icns = ImageFiles.Icns([Checker(32, 32), Checker(128, 128), Checker(512, 512)]);
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var found = new Dictionary<string, int>();
        int at = 8;
        while (at < icns.Length)
        {
            var type = Encoding.ASCII.GetString(icns, at, 4);
            // An entry's length includes its own 8-byte header, so the PNG runs from at + 8 to at
            // + len.
            int len = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            found[type] = ReadPng(icns[(at + 8)..(at + len)]).W;
            at += len;
        }
        Assert.Equal(icns.Length, at);
        // Some sizes serve two types, a plain one and a double-density one for half the size.
        // Three pictures therefore give five entries: 32 and 512 appear twice, 128 once.
        Assert.Equal(new Dictionary<string, int> { ["icp5"] = 32, ["ic11"] = 32, ["ic07"] = 128, ["ic09"] = 512, ["ic14"] = 512 }, found);
    }

    /// <summary>
    /// ICO stops at 256 and ICNS has no type for 100, while the other two rows are not square. An
    /// empty list is refused as well.
    /// </summary>
    [Theory]
    [InlineData("ico", 32, 16)]
    [InlineData("ico", 512, 512)]
    [InlineData("icns", 100, 100)]
    [InlineData("icns", 64, 32)]
    public void Icons_refuse_sizes_their_format_cannot_hold(string format, int w, int h)
    {
        Texture[] pictures = [Checker(w, h)];
        Assert.Throws<ArgumentException>(() => format == "ico" ? ImageFiles.Ico(pictures) : ImageFiles.Icns(pictures));
        Assert.Throws<ArgumentException>(() => format == "ico" ? ImageFiles.Ico([]) : ImageFiles.Icns([]));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(256)]
    public void The_game_icon_is_a_rounded_tile_with_a_gold_coin(int size)
    {
        var icon = Pictures.Icon(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));
        // The corners are cut round: clear outside, solid just inside the edge's middle.
        Assert.Equal(0f, icon.GetPixel(0, 0).A);
        Assert.Equal(0f, icon.GetPixel(size - 1, size - 1).A);
        Assert.Equal(1f, icon.GetPixel(size / 2, size - 1 - size / 16).A, 2);
        // The coin's face at its centre is gold: red and green high, blue low.
        var c = icon.GetPixel((int)(0.6f * size) - 1, (int)(0.4f * size) - 1);
        // Blue is measured against red, not against a fixed limit, so the shade may change as long
        // as it stays gold.
        Assert.True(c.R > 0.8f && c.G > 0.5f && c.B < 0.6f * c.R, $"coin centre is {c}");
    }
}
