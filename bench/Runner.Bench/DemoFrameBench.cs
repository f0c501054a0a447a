using BenchmarkDotNet.Attributes;
using Runner.Desktop;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Bench;

/// <summary>The host's per-frame CPU work on the demonstration street, without a window: one game frame, and gathering the draw batches.</summary>
[MemoryDiagnoser]
public class DemoFrameBench
{
    GameHost host = null!;
    readonly RenderBatcher batcher = new();

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { Scenes = GameScenes.Create() });
        host.LoadScene(DemoScene.Name);
        host.RunFrames(120, 1f / 60f);
        batcher.Collect(host.Engine.Render);
    }

    [Benchmark]
    public void GameFrame() => host.RunFrame(1f / 60f);

    [Benchmark]
    public int CollectBatches()
    {
        batcher.Collect(host.Engine.Render);
        return batcher.InstanceCount;
    }

    [Benchmark]
    public int LayOutUi()
    {
        host.Engine.Ui.Layout(1280, 720);
        return host.Engine.Ui.Draws.Count;
    }
}
