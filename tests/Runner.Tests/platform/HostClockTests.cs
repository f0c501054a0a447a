/*
 * Checks that behaviours read the clock given to their GameHost, and that a host given no scenes
 * can load and run the game's own. DateReader notes the date on each frame, and the test moves a
 * ManualClock between frames to see that date change.
 */
using Runner.Platform;
using Runner.Tests.Support;

namespace Runner.Tests.Platform;

public sealed class HostClockTests
{
    sealed class DateReader : Behaviour
    {
        public DateTime seen;
        protected internal override void OnFrame() => seen = Clock.GetLocalNow().Date;
    }

    [Fact]
    public void Behaviours_read_the_hosts_clock_and_see_it_move()
    {
        // Starting at 23:30 means an advance of one hour crosses midnight, so the date seen must
        // go from 9 to 10 March.
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 9, 23, 30, 0, TimeSpan.Zero));
        var scenes = new SceneRegistry().Add("clock", e => e.CreateObject("Reader").AddComponent<DateReader>());
        var host = new GameHost(new GameHostOptions { Scenes = scenes, Clock = clock });
        host.LoadScene("clock");
        var reader = host.FindComponent<DateReader>()!;

        host.RunFrame(1f / 60f);
        Assert.Equal(new DateTime(2026, 3, 9), reader.seen);

        clock.Advance(TimeSpan.FromHours(1));
        host.RunFrame(1f / 60f);
        Assert.Equal(new DateTime(2026, 3, 10), reader.seen);
    }

    [Theory]
    [InlineData("main")]
    [InlineData("menu")]
    public void A_host_given_no_scenes_plays_the_games_own(string scene)
    {
        var host = new GameHost();
        host.LoadScene(scene);
        host.RunFrames(3, 1f / 60f);
        Assert.Equal(scene, host.CurrentScene);
        Assert.NotNull(host.FindWithTag(Tags.MainCamera));
    }
}
