/*
 * Builds the table that pairs each scene's name with the method that builds it; the builders are
 * passed uncalled, so filling the table constructs no scene.
 */
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>The game's scenes by name.</summary>
public static class GameScenes
{
    /// <summary>The scene opened at launch.</summary>
    public const string First = "menu";

    /// <summary>
    /// Makes a new registry on each call and keeps no reference to it, so a caller that wants one
    /// shared set must hold on to the result.
    /// </summary>
    public static SceneRegistry Create()
    {
        var r = new SceneRegistry();
        r.Add(MainScene.Name, MainScene.Build);
        // First is a separate literal, so renaming the launch scene means changing it there too.
        r.Add(MenuScene.Name, MenuScene.Build);
        r.Add(WatchScenes.AttractName, WatchScenes.BuildAttract);
        r.Add(WatchScenes.ReplayName, WatchScenes.BuildReplay);
        r.Add(RunPreviewScene.PowersName, RunPreviewScene.BuildPowers);
        r.Add(HudPreviewScene.Name, HudPreviewScene.Build);
        r.Add(HudPreviewScene.SaveMeName, HudPreviewScene.BuildSaveMe);
        r.Add(CharacterPreviewScene.Name, CharacterPreviewScene.Build);
        // Takes the registry itself, so the names it adds are chosen in ShopPreviewScene.
        ShopPreviewScene.Register(r);
        r.Add(StreetPreviewScene.Name, StreetPreviewScene.Build);
        r.Add(StreetPreviewScene.FlightName, StreetPreviewScene.BuildFlight);
        r.Add(StreetPreviewScene.SpeedUpName, StreetPreviewScene.BuildSpeedUp);
        r.Add(StreetPreviewScene.BlocksFarName, StreetPreviewScene.BuildBlocksFar);
        r.Add(StreetPreviewScene.BlocksNearName, StreetPreviewScene.BuildBlocksNear);
        r.Add(StreetPreviewScene.RollName, StreetPreviewScene.BuildRoll);
        r.Add(AdPreviewScene.VideoName, AdPreviewScene.BuildVideo);
        r.Add(SettingsPreviewScene.Name, SettingsPreviewScene.Build);
        r.Add(SettingsPreviewScene.ControlsName, SettingsPreviewScene.BuildControls);
        return r;
    }
}
