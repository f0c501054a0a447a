/*
 * Checks that the table of collectibles agrees with the list of save keys and with the street's
 * models. Both tests loop over the table itself, so a new entry is covered at once, though the
 * fixed count must change with it.
 */
using Runner.Platform;
using Runner.State;

namespace Runner.Tests.State;

public sealed class CollectiblesTests
{
    [Fact]
    public void Each_collectible_counts_under_a_run_start_key_and_each_mission_has_a_paid_flag_of_the_missions_list()
    {
        Assert.Equal(9, Collectibles.All.Count);
        Assert.Equal(Collectibles.All.Count, Collectibles.AllTags.Distinct().Count());
        foreach (var c in Collectibles.All)
        {
            // A key missing from the list gives null here, which differs from RunStart and so
            // fails too.
            Assert.Equal(SaveKeyCreation.RunStart, SaveKeys.Find(c.SaveKey)?.Creation);
            if (!c.CountsForMissions) continue;
            Assert.Equal(SaveKeyCreation.MissionsList, SaveKeys.Find(c.PaidKey!)?.Creation);
            Assert.True(c.MissionTarget > 0 && c.MissionReward > 0, c.Tag);
        }
        Assert.Equal([Tags.Lamp], Collectibles.All.Where(c => !c.CountsForMissions).Select(c => c.Tag));
    }

    [Fact]
    public void The_street_has_a_model_for_every_collectible_and_refuses_any_other_tag()
    {
        var mats = new Runner.Scenes.MaterialLibrary();
        var parent = new GameObject("Street");
        foreach (var tag in Collectibles.AllTags)
            Assert.Equal(tag, Runner.Scenes.Pickups.Collectible(parent, tag, default, mats).tag);
        // Assert.Throws wants exactly this exception type, not one derived from it.
        Assert.Throws<ArgumentException>(() => Runner.Scenes.Pickups.Collectible(parent, Tags.Coin, default, mats));
    }
}
