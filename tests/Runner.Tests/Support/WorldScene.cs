using System.Numerics;
using Runner.Platform;

namespace Runner.Tests.Support;

/// <summary>A small test scene through the headless host: a "Player"-tagged stand-in moved by hand, and whatever a test adds.</summary>
public sealed class WorldScene
{
    public GameHost Host { get; }
    public GameObject Player { get; private set; } = null!;
    public Engine Engine => Host.Engine;

    public WorldScene(Action<Engine> build, int seed = 1)
    {
        var scenes = new SceneRegistry().Add("world test", e =>
        {
            Player = e.CreateObject("Stand-in");
            Player.tag = Tags.Player;
            build(e);
        });
        Host = TestHost.Create(new GameHostOptions { Scenes = scenes, Seed = seed });
        Host.LoadScene("world test");
    }

    public void Frame(float dt = 1f / 60f) => Host.RunFrame(dt);

    public void Frames(int n, float dt = 1f / 60f) => Host.RunFrames(n, dt);

    public void MoveTo(Vector3 p) => Player.transform.Position = p;

    /// <summary>A detached template: a named empty object that never runs by itself.</summary>
    public static GameObject Template(string name) => new(name);
}
