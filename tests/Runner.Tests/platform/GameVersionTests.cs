/*
 * Climbs from the test's output folder to the nearest Directory.Build.props and checks that its
 * single Version is three dotted numbers and equals GameVersion.Current, so the program cannot
 * report a different version from the build's.
 */
using System.Xml.Linq;
using Runner.Platform;

namespace Runner.Tests.Platform;

public class GameVersionTests
{
    [Fact]
    public void The_version_is_the_one_the_build_file_sets()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var props = XDocument.Load(Path.Combine(dir!.FullName, "Directory.Build.props"));
        var version = props.Descendants("Version").Single().Value;

        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        Assert.Equal(version, GameVersion.Current);
    }
}
