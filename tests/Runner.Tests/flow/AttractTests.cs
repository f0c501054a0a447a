/*
 * Plays the menu's idle wait and the demonstration it leads to on a whole game host, with
 * simulated time in fixed steps. The path runs from the menu scene, through the wait without
 * input, to the attract scene steered by an autopilot, and back to the menu at the first input.
 * The runner's state is read from static fields of Controller, so each test builds its own host
 * and loads its scene first. The last test follows the whole circle and compares the stored
 * progress before and after.
 */
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Flow;

public class AttractTests
{
    const float Dt = 1f / 60f;

    static GameHost Menu(IPreferenceStore? store = null, int seed = 4)
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Prefs = store, Seed = seed });
        host.LoadScene(MenuScene.Name);
        return host;
    }

    [Fact]
    public void Thirty_seconds_without_input_on_the_menu_start_the_demonstration()
    {
        var host = Menu();
        host.RunFor(20f, Dt);
        // Input puts the wait back to the start.
        host.PointerMove(300, 300);
        // 20 s and 29.5 s make 49.5 s on the menu, so still being there proves the pointer move
        // restarted the wait; 0.6 s more makes 30.1 s since that move.
        host.RunFor(29.5f, Dt);
        Assert.Equal(MenuScene.Name, host.CurrentScene);
        host.RunFor(0.6f, Dt);
        Assert.Equal(WatchScenes.AttractName, host.CurrentScene);
        host.RunFor(5f, Dt);
        Assert.True(Controller.Distance > 1f, "the demonstration runs by itself");
        Assert.Equal(WatchOnly.PressAnyKey, host.Find("Prompt")!.transform.Find("Text")!.gameObject.GetComponent<UiText>()!.text);
    }

    public static TheoryData<string> Inputs() => ["key", "click", "touch"];

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Any_input_returns_to_the_menu_while_the_autopilot_keys_do_not(string input)
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Seed = 4 });
        host.LoadScene(WatchScenes.AttractName);
        var pilot = host.FindComponent<WatchOnly>()!.pilot!;
        host.RunFor(20f, Dt);
        Assert.Equal(WatchScenes.AttractName, host.CurrentScene);
        // Without this check, a pilot that never pressed a key would pass the test too.
        Assert.True(pilot.Jumps + pilot.Rolls + pilot.LaneChanges > 0, "the autopilot should have pressed keys by now");
        switch (input)
        {
            case "key": host.TapKey(Key.P); break;
            case "click":
                host.PointerDown(200, 200);
                host.RunFrame(Dt);
                host.PointerUp(200, 200);
                break;
            default: host.Touch(3, TouchPhase.Began, 500, 400); break;
        }
        host.RunFrames(2, Dt);
        Assert.Equal(MenuScene.Name, host.CurrentScene);
    }

    /// <summary>Every stored entry, name and value, as bytes: what a store of this content writes to its file.</summary>
    static byte[] Bytes(MemoryPreferenceStore store) =>
        System.Text.Encoding.UTF8.GetBytes(string.Join("\n", store.Entries.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + e.Value)));

    [Fact]
    public void The_demonstration_leaves_the_store_byte_for_byte_as_it_was_and_never_flushes()
    {
        var store = new MemoryPreferenceStore();
        var host = Menu(store, seed: 9);
        host.RunFor(1f, Dt);
        ProtectedPrefs.SetInt(SaveKeys.Coins, 500);
        ProtectedPrefs.SetInt(SaveKeys.mLamp, 2);
        // The extra second lets the menu answer the new values before the bytes are taken as the
        // reference.
        host.RunFor(1f, Dt);
        var before = Bytes(store);
        int flushes = store.FlushCount;

        host.RunFor(AttractTimer.IdleSeconds, Dt);
        Assert.Equal(WatchScenes.AttractName, host.CurrentScene);
        // Long enough for crashes, game overs and new demonstrations, coins and treasures picked up.
        int restarts = 0;
        for (int i = 0; i < 150 * 60; i++)
        {
            bool dead = Controller.iDie;
            host.RunFrame(Dt);
            if (dead && !Controller.iDie) restarts++;
        }
        // Shows that the demonstration really ran; an unchanged store would prove nothing if the
        // runner had stood still.
        Assert.True(restarts > 0 || Controller.Distance > 100f);
        Assert.Equal(500, ProtectedPrefs.GetInt(SaveKeys.Coins));
        Assert.Equal(before, Bytes(store));
        Assert.Equal(flushes, store.FlushCount);

        // Back on the menu (whose start writes its own few entries again, with the values they had).
        host.TapKey(Key.Enter);
        host.RunFor(1f, Dt);
        Assert.Equal(MenuScene.Name, host.CurrentScene);
        Assert.Equal(before, Bytes(store));
        Assert.Equal(2, ProtectedPrefs.GetInt(SaveKeys.mLamp));
        // The demonstration's runs are not counted as the player's.
        Assert.Equal(0, Statistics.RunsPlayed);
    }
}
