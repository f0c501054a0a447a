using Runner.Desktop;
using Runner.Platform;
using Runner.Tests.Support;

namespace Runner.Tests.Desktop;

public sealed class SystemFontsTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    static byte[] RealFont() => File.ReadAllBytes(FontCache.DefaultFontPaths.First(File.Exists));

    string Put(string name, byte[]? bytes = null)
    {
        var path = folder.File(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes ?? RealFont());
        return path;
    }

    [Theory]
    // what is installed, what fontconfig answers, the font expected ("" for the built-in one)
    [InlineData("dejavu", "other", "dejavu")]
    [InlineData("", "other", "other")]
    [InlineData("", "collection then other", "other")]
    [InlineData("", "a text file", "")]
    [InlineData("", "nothing", "")]
    [InlineData("", "no fontconfig", "")]
    public void On_Linux_DejaVu_Sans_comes_first_then_fontconfigs_sans_serif(string installed, string answer, string expected)
    {
        // When DejaVu is not installed its path is still passed on, but no file is ever written
        // there.
        var dejavu = installed == "dejavu" ? Put("DejaVuSans-Bold.ttf") : folder.File("absent/DejaVuSans.ttf");
        var other = Put("NotoSans-Bold.ttf");
        // The bytes are those of an ordinary font, so only the name marks this file as a
        // collection.
        var collection = Put("Collection.ttc");
        // Here the name looks right and only the content is wrong, so a check of the extension
        // alone would accept it.
        var text = Put("Notes.ttf", "not a font"u8.ToArray());
        // Counts the queries, so that the collection is answered first and a usable font only on a
        // second query.
        int asked = 0;
        string? Fc(string pattern)
        {
            asked++;
            return answer switch
            {
                "other" => other,
                "collection then other" => asked == 1 ? collection : other,
                "a text file" => text,
                "nothing" => "",
                _ => null,
            };
        }
        var fonts = new SystemFonts(DesktopOs.Linux, _ => null, Fc, [dejavu]);
        var log = new StringWriter();
        var chosen = FontCache.Choose(null, log, fonts);
        var want = expected switch { "dejavu" => dejavu, "other" => other, _ => null };
        Assert.Equal(want, chosen);
        // Falling back to the built-in font must leave exactly one line in the log, and finding a
        // font must leave none.
        if (want == null) Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        else Assert.Equal("", log.ToString());
    }

    [Fact]
    public void On_Windows_the_system_ui_font_is_taken()
    {
        var segoe = Put(Path.Combine("Windows", "Fonts", "segoeui.ttf"));
        var fonts = new SystemFonts(DesktopOs.Windows, name => name == "WINDIR" ? folder.File("Windows") : null, _ => null, [folder.File("none.ttf")]);
        Assert.Equal(segoe, fonts.Find());
    }

    [Fact]
    public void On_macOS_the_system_ui_font_is_looked_for_after_DejaVu()
    {
        var fonts = new SystemFonts(DesktopOs.MacOS, _ => null, _ => null, [folder.File("none.ttf")]);
        // Candidates are listed whether or not they exist, so this passes on machines without the
        // macOS font.
        var list = fonts.Candidates().ToList();
        Assert.Equal(folder.File("none.ttf"), list[0]);
        Assert.Contains("/System/Library/Fonts/SFNS.ttf", list);
    }
}
