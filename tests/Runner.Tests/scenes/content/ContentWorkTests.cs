/*
 * Compares sounds and pictures prepared on background threads with the same content made directly
 * by its maker function. The sound test starts the preparation and then reads the clip from
 * SoundBank, while the picture tests run many paint jobs or many readers together. Sample and
 * pixel arrays are compared exactly, so the makers must be deterministic and share no changing
 * state between threads.
 */
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Scenes;

/// <summary>
/// The sounds and pictures are made on worker threads at launch, several at once, while the scene that shows them
/// is built: what comes out must be what making them alone, on the asking thread, gives.
/// </summary>
public class ContentWorkTests
{
    /// <summary>
    /// Each name is also the key used to find the prepared clip, so it must match the key in
    /// SoundBank.
    /// </summary>
    public static TheoryData<string, Func<float[]>> Sounds => new()
    {
        { "Swipe", RunEffects.Swipe },
        { "Hit", RunEffects.Hit },
        { "Coin", RunEffects.Coin },
        { "Power", RunEffects.Power },
        { "Music", StreetTune.Make },
        { "MenuMusic", MenuTune.Make },
        { MenuSounds.Click, MenuEffects.Click },
        { MenuSounds.Purchase, MenuEffects.Purchase },
        { MenuSounds.Refused, MenuEffects.Refused },
        { MenuSounds.Reward, MenuEffects.Reward },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void A_sound_made_in_the_background_is_the_sound_made_alone(string name, Func<float[]> make)
    {
        // The parity of the name's length picks the flag, so both settings get used: "Coin" gives
        // true, "Swipe" false.
        ContentWork.PrepareInBackground(runFirst: name.Length % 2 == 0);
        var clip = name switch
        {
            "Music" => SoundBank.Music,
            "MenuMusic" => SoundBank.MenuMusic,
            _ when SoundBank.Effects.TryGetValue(name, out var effect) => effect,
            _ => SoundBank.MenuSounds[name],
        };

        Assert.Equal(make(), clip.Samples);
    }

    [Fact]
    public async Task Pictures_painted_on_many_threads_at_once_are_the_picture_painted_alone()
    {
        var alone = Pictures.Icon(64).Pixels;

        // More jobs than workers, 14 for 4 workers, so that some have to queue while others paint.
        var together = await Task.WhenAll(Enumerable.Range(0, 3 * ContentWork.Workers + 2)
            .Select(_ => ContentWork.Run(() => Pictures.Icon(64).Pixels)));

        Assert.All(together, pixels => Assert.Equal(alone, pixels));
    }

    [Fact]
    public async Task A_picture_asked_for_while_the_background_paints_is_painted_once_and_shared()
    {
        Pictures.PrepareInBackground();
        var seen = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => new[] { Pictures.Coin, Pictures.Pause, GuidePictures.SideSwipe, HouseAds.Gift })));

        foreach (var pictures in seen)
            for (int i = 0; i < pictures.Length; i++)
                Assert.Same(seen[0][i], pictures[i]);
        // Shared but blank pictures would pass the identity check above, so one must have a byte
        // that is not zero.
        Assert.Contains(Pictures.Coin.Pixels, b => b != 0);
    }
}
