using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Flow;

public class WholeRunTests
{
    [Fact]
    public void A_run_collects_coins_crashes_and_keeps_exactly_what_the_hud_showed()
    {
        var dir = Directory.CreateTempSubdirectory("bazaar-run-");
        var path = Path.Combine(dir.FullName, "prefs.db");
        try
        {
            string shownCoins, shownOver;
            using (var store = PreferenceStores.Open(path, TextWriter.Null))
            {
                var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Prefs = store, Seed = 5 });
                ProtectedPrefs.SetInt("Coins", 50); // a balance from earlier runs
                host.LoadScene(MainScene.Name);
                var pilot = new Autopilot(host.Engine);

                // Steer for twenty seconds, then let go and run into whatever comes.
                for (int i = 0; i < 20 * 60; i++)
                {
                    pilot.Steer();
                    host.RunFrame(1f / 60f);
                    Assert.False(Controller.iDie, $"the pilot crashed after {i / 60f:0.0} s");
                }
                Assert.True(GameControll.coin > 0, "the pilot should pick coins up on its way");
                for (int i = 0; i < 60 * 60 && !Controller.iDie; i++) host.RunFrame(1f / 60f);
                Assert.True(Controller.iDie);

                // No save-me offer without a lamp; with one picked up on the way, let the offer run out.
                host.RunFor(4f, 1f / 60f);
                var flow = host.FindComponent<GameControll>()!;
                Assert.True(flow.GameOverPanel!.activeSelf);
                shownCoins = flow.coine!.text;
                shownOver = flow.goCoin!.text;
                Assert.Equal("Coins: " + shownCoins, shownOver);
                Assert.Equal(50 + int.Parse(shownCoins), ProtectedPrefs.GetInt("Coins"));
                Assert.False(store.IsDirty); // flushed at game over
            }

            // Closing the window on the game-over panel loses nothing.
            using var reopened = PreferenceStores.Open(path, TextWriter.Null);
            ProtectedPrefs.Configure(reopened, GameSettings.Shipped);
            Assert.Equal(50 + int.Parse(shownCoins), ProtectedPrefs.GetInt("Coins"));
            Assert.True(ProtectedPrefs.GetFloat("HighScore") > 0f);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
