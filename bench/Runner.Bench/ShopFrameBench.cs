using BenchmarkDotNet.Attributes;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Bench;

/// <summary>
/// One headless frame of the real menu, with the shop closed and with it open on a tab, where each frame
/// rebuilds the preview, labels and buttons from the stored keys.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[MedianColumn]
public class ShopFrameBench
{
    [Params("closed", "characters", "caps", "accessories")]
    public string Shop { get; set; } = "closed";

    GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        RunState.ResetToProgramStart();
        host = new GameHost(new GameHostOptions { Scenes = GameScenes.Create() });
        host.LoadScene(MenuScene.Name);
        host.RunFrames(5, 1f / 60f);
        var shop = host.FindComponent<Shops>()!;
        if (Shop != "closed")
        {
            shop.OpenStore();
            Action tab = Shop switch { "characters" => shop.charButton, "caps" => shop.capButton, _ => shop.otherButton };
            tab();
        }
        host.RunFrames(60, 1f / 60f);
    }

    [Benchmark]
    public void Frame() => host.RunFrame(1f / 60f);
}
