using Runner.Desktop;

namespace Runner.Tests.Desktop;

public class KeptSizesTests
{
    sealed class Loaded(int size)
    {
        public readonly int Size = size;
        public int Releases;
    }

    // Frames of sizes asked for, as the interface asks the font cache while it queues a frame's texts ("|" ends a
    // frame: its queued texts are drawn, then the cache is told). A frame asking for more sizes than are kept lets go
    // of some while texts queued before still need them: what a frame was handed must stay loaded until the frame is
    // drawn, and everything let go must be released once, after that.
    [Theory]
    [InlineData("1,2,3|1,2,3|3,2,1", 3)]
    [InlineData("1,2,3,4", 4)]
    [InlineData("1,2,3,4,1", 4)]
    [InlineData("1,2,3,4,5,6,7|1", 8)]
    [InlineData("1,2,3|4|1,2", 5)]
    [InlineData("5,5,5,6,7,8,5", 4)]
    [InlineData("1,2,3,4,5,6|6,5,4,3,2,1|1", 9)]
    public void What_a_frame_was_handed_stays_loaded_until_it_is_drawn(string script, int loadsExpected)
    {
        const int capacity = 3;
        var loaded = new List<Loaded>();
        var sizes = new KeptSizes<Loaded>(capacity, l => l.Releases++);
        foreach (var frame in script.Split('|'))
        {
            var handed = new List<Loaded>();
            foreach (var size in frame.Split(',').Select(int.Parse))
            {
                if (!sizes.TryGet(size, out var item))
                {
                    item = new Loaded(size);
                    loaded.Add(item);
                    sizes.Add(size, item);
                }
                Assert.Equal(size, item.Size);
                handed.Add(item);
                Assert.All(handed, h => Assert.Equal(0, h.Releases));
            }
            sizes.FrameDrawn();
            Assert.All(loaded, l => Assert.InRange(l.Releases, 0, 1));
            Assert.InRange(sizes.Count, 1, capacity);
            // Nothing let go is left unreleased once the frame is drawn: what is still loaded is what is kept.
            Assert.Equal(sizes.Count, loaded.Count(l => l.Releases == 0));
        }
        Assert.Equal(loadsExpected, loaded.Count);
        sizes.Clear();
        Assert.All(loaded, l => Assert.Equal(1, l.Releases));
    }
}
