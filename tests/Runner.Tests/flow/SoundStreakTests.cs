using Runner.Platform;
using Runner.Scenes;
using Runner.Tests.Support;

namespace Runner.Tests.Flow;

[Collection("RunState")]
public class SoundStreakTests
{
    [Theory]
    // A coin line taken a physics step apart climbs a semitone a coin and starts again after eight.
    [InlineData("Coin", 0.02f, 10, "0,1,2,3,4,5,6,7,0,1")]
    // Coins far apart are each a streak of their own.
    [InlineData("Coin", 0.5f, 3, "0,0,0")]
    // Just inside and just outside the gap.
    [InlineData("Coin", 0.3f, 3, "0,1,2")]
    [InlineData("Coin", 0.4f, 3, "0,0,0")]
    // A sound without a step keeps its pitch however close its repeats come.
    [InlineData("Book", 0.02f, 3, "0,0,0")]
    public void Repeats_of_a_sound_in_a_streak_rise_by_its_step(string tag, float apart, int count, string semitones)
    {
        var run = new TestRun();
        run.Host.RunFor(0.2f, TestRun.Step);
        AudiosManager.instance!.musicClips[AudiosManager.instance.FindSound("Coin")].streakStep = 1f;
        for (int i = 0; i < count; i++)
        {
            if (i > 0) run.Host.RunFor(apart - TestRun.Step, TestRun.Step);
            run.Take(tag);
        }
        var heard = run.Audio.Plays.Select(p => MathF.Round(12f * MathF.Log2(p.Pitch), 3)).ToArray();
        Assert.Equal(semitones.Split(',').Select(float.Parse), heard);
        // Which sound plays, and when, is as before.
        Assert.Equal(Enumerable.Repeat(tag == "Coin" ? "Coin" : "Power", count), run.Audio.Played);
    }

    [Fact]
    public void Another_sound_between_coins_leaves_their_streak_alone()
    {
        var run = new TestRun();
        run.Host.RunFor(0.2f, TestRun.Step);
        AudiosManager.instance!.musicClips[AudiosManager.instance.FindSound("Coin")].streakStep = 1f;
        run.Take("Coin");
        run.Take("Magnet");
        run.Take("Coin");
        Assert.Equal(["Coin", "Power", "Coin"], run.Audio.Played);
        Assert.Equal([1f, 1f, MathF.Pow(2f, 1f / 12f)], run.Audio.Plays.Select(p => p.Pitch));
    }

    [Fact]
    public void In_the_run_only_the_coin_climbs()
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create() });
        host.LoadScene(MainScene.Name);
        var groups = host.FindComponent<AudiosManager>()!.musicClips;
        Assert.All(groups, g => Assert.Equal(g.soundName == "Coin" ? 1f : 0f, g.streakStep));
    }
}
