using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// The menu with the settings panel open, for screenshots: the general page, or the controls page waiting for
/// the new key of Jump's third slot. It writes nothing: the player's settings are only shown.
/// </summary>
public static class SettingsPreviewScene
{
    public const string Name = "settings-preview";
    public const string ControlsName = "controls-preview";

    public static void Build(Engine engine) => Build(engine, controls: false);

    public static void BuildControls(Engine engine) => Build(engine, controls: true);

    static void Build(Engine engine, bool controls)
    {
        MenuScene.Build(engine);
        var list = new List<SettingsMenu>();
        engine.ComponentsOf(list);
        var opener = engine.CreateObject("Preview").AddComponent<SettingsPreviewOpener>();
        opener.settings = list[0];
        opener.controls = controls;
    }
}

/// <summary>Opens the settings panel once the preview's menu has started.</summary>
public class SettingsPreviewOpener : Behaviour
{
    public SettingsMenu? settings;
    public bool controls;
    bool opened;

    protected internal override void OnFrame()
    {
        if (opened || settings == null) return;
        opened = true;
        settings.Open();
        if (!controls) return;
        settings.ShowPage(controlsPage: true);
        settings.BeginRebind(GameAction.Jump, 2);
    }
}
