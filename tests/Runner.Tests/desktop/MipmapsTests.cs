using System.Security.Cryptography;
using Runner.Desktop;

namespace Runner.Tests.Desktop;

/// <summary>
/// The mipmaps made on the CPU must be the ones the software renderer made itself before (the pictures on screen
/// stay the same): the expected levels below were read back from it (llvmpipe's own generated mipmaps of the same
/// pattern), so a blend rounded or ordered differently, a level laid out of place or a wrong size shows here.
/// </summary>
public sealed class MipmapsTests
{
    static byte[] Pattern(int width, int height)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)((i * 2654435761u) >> 13);
        return px;
    }

    [Theory]
    [InlineData(1, 1, 1, "4371CE8428D08F09D30F281A9F59EFE45961AE4B88EB30F3C9B8024D123BF09F")]
    [InlineData(2, 2, 2, "8CF40B4EEB9857F254B502288AC118E9CC09F0480963D28576534B42103B1204")]
    [InlineData(2, 1, 2, "07458BEE91C2A4AE651C4C688067D56F7595DC10814017501A1FED4A943413E0")]
    [InlineData(3, 3, 2, "38C3424D3E94A6184EF1631B275E556C25250EFBF4333B77264923934E49D99A")]
    [InlineData(6, 3, 3, "C9529FAD1E6688FB3A0143AA597CA4B4A8183B678D45223A166DC6304A9313F1")]
    [InlineData(8, 8, 4, "2EAC385F39C82ADDEEF07CF15CDC7F2C9C7D265D7229601758B0035303546793")]
    [InlineData(64, 64, 7, "D96AB68A34649080B4C552360591B0592AE78471E9C13AA1F27D6E4A6218F697")]
    [InlineData(128, 128, 8, "2EE31383DBD1886F25054AD59B74CE8B0F3635C2DBCC736F0392CA219D5F807C")]
    [InlineData(192, 192, 8, "A7FC65570ABB3ED6502B12D14004E7FC53E7D760DF5CDB88470DFD18645D702F")]
    [InlineData(256, 64, 9, "9395B88C73F04930362EF022A31DBCE0D7500D65C0F0771D11DC13F14D40FB05")]
    public void Every_level_is_the_one_the_software_renderer_made(int width, int height, int levels, string sha256)
    {
        Assert.True(Mipmaps.CanMake(width, height));
        Assert.Equal(levels, Mipmaps.LevelCount(width, height));
        var chain = Mipmaps.Chain(Pattern(width, height), width, height);
        Assert.Equal(sha256, Convert.ToHexString(SHA256.HashData(chain)));
    }

    [Theory]
    [InlineData(192, 192, 128, 128, "2EE31383DBD1886F25054AD59B74CE8B0F3635C2DBCC736F0392CA219D5F807C")]
    [InlineData(8, 8, 6, 3, "C9529FAD1E6688FB3A0143AA597CA4B4A8183B678D45223A166DC6304A9313F1")]
    public void A_buffer_kept_from_a_larger_picture_gets_the_same_levels(int firstWidth, int firstHeight, int width, int height, string sha256)
    {
        // The host keeps one buffer for every picture it uploads: what a larger picture left in it must not show.
        var buffer = new byte[Mipmaps.ChainLength(firstWidth, firstHeight)];
        Mipmaps.Chain(Pattern(firstWidth, firstHeight), firstWidth, firstHeight, buffer);
        Mipmaps.Chain(Pattern(width, height), width, height, buffer);
        Assert.Equal(sha256, Convert.ToHexString(SHA256.HashData(buffer.AsSpan(0, Mipmaps.ChainLength(width, height)))));
        Assert.Throws<ArgumentException>(() => Mipmaps.Chain(Pattern(width, height), width, height, new byte[Mipmaps.ChainLength(width, height) - 1]));
    }

    [Fact]
    public void Blends_are_rounded_one_side_at_a_time()
    {
        // 2 x 2 to 1 x 1: (0 with 1) rounds up to 1, (0 with 0) is 0, and (1 with 0) rounds up to 1 again, where one
        // rounded average of all four would be 0. The first level is the picture itself, untouched.
        byte[] px = [0, 0, 0, 0, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0];
        var chain = Mipmaps.Chain(px, 2, 2);
        Assert.Equal([.. px, 1, 1, 1, 1], chain);
    }

    [Theory]
    [InlineData(100, 60)]
    [InlineData(5, 5)]
    [InlineData(10, 1)]
    [InlineData(0, 4)]
    public void Sizes_whose_levels_fall_between_texels_are_left_to_the_driver(int width, int height)
    {
        Assert.False(Mipmaps.CanMake(width, height));
        if (width > 0) Assert.Throws<ArgumentException>(() => Mipmaps.Chain(new byte[width * height * 4], width, height));
    }
}
