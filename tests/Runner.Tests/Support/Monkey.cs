using System.Globalization;
using System.Numerics;
using System.Text;
using CsCheck;
using Runner.Platform;
using Runner.Scenes;
using Runner.State;

namespace Runner.Tests.Support;

/// <summary>One thing a careless player (or a cat on the keyboard) does between two frames.</summary>
public readonly record struct MonkeyAct(MonkeyActKind Kind, Key Key, int Finger, TouchPhase Phase, float X, float Y)
{
    public override string ToString() => Kind switch
    {
        MonkeyActKind.Tap => $"tap {Key}",
        MonkeyActKind.Touch => $"finger {Finger} {Phase} ({X:0},{Y:0})",
        _ => $"pointer {Kind} ({X:0},{Y:0})",
    };
}

public enum MonkeyActKind { Tap, Down, Move, Up, Touch }

/// <summary>The acts fed before one frame, and that frame's time.</summary>
public readonly record struct MonkeyFrame(MonkeyAct[] Acts, float Dt);

/// <summary>A game seed, a scene to start in and the frames to play.</summary>
public sealed record MonkeyScript(int Seed, string Scene, MonkeyFrame[] Frames)
{
    /// <summary>Only the frames where something happens, so a shrunk failure reads as a short list.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder($"seed {Seed}, scene {Scene}, {Frames.Length} frames:");
        for (int i = 0; i < Frames.Length; i++)
        {
            var f = Frames[i];
            bool plainTime = MathF.Abs(f.Dt - 1f / 60f) < 1e-6f;
            if (f.Acts.Length == 0 && plainTime) continue;
            sb.Append(CultureInfo.InvariantCulture, $"\n  {i}: dt {f.Dt:G4}");
            foreach (var a in f.Acts) sb.Append("; ").Append(a);
        }
        return sb.ToString();
    }
}

/// <summary>
/// Random play of the whole game: random keys, drags, touches (cancelled ones and several fingers at once) and frame
/// times from zero to long stalls, with the game's invariants checked after every frame. A failing script shrinks
/// to a short one that still shows the fault.
/// </summary>
public static class Monkey
{
    public const int Width = 1280, Height = 720;

    static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k is > Key.None and <= Key.M).ToArray();

    static readonly Gen<float> X = Gen.Float[-40f, Width + 40f];
    static readonly Gen<float> Y = Gen.Float[-40f, Height + 40f];

    static readonly Gen<MonkeyAct> Act = Gen.Frequency(
        (4, Gen.OneOf(Keys).Select(k => new MonkeyAct(MonkeyActKind.Tap, k, 0, default, 0, 0))),
        (2, Gen.Select(X, Y, (x, y) => new MonkeyAct(MonkeyActKind.Down, default, 0, default, x, y))),
        (3, Gen.Select(X, Y, (x, y) => new MonkeyAct(MonkeyActKind.Move, default, 0, default, x, y))),
        (2, Gen.Select(X, Y, (x, y) => new MonkeyAct(MonkeyActKind.Up, default, 0, default, x, y))),
        (4, Gen.Select(Gen.Int[0, 3], Gen.Enum<TouchPhase>(), X, Y, (id, phase, x, y) => new MonkeyAct(MonkeyActKind.Touch, default, id, phase, x, y))));

    /// <summary>Mostly a steady 60 Hz, with stalls, zero-length frames, tiny ones and spikes of seconds.</summary>
    static readonly Gen<float> FrameTime = Gen.Frequency(
        (24, Gen.Const(1f / 60f)),
        (3, Gen.Const(0f)),
        (3, Gen.Float[1e-6f, 0.05f]),
        (2, Gen.Float[0.05f, 0.4f]),
        (1, Gen.OneOf(1f, 5f, 120f)));

    static readonly Gen<MonkeyAct[]> Acts = Gen.Frequency(
        (10, Gen.Const(Array.Empty<MonkeyAct>())),
        (4, Act.Array[1, 3]));

    static readonly Gen<MonkeyFrame> Frame = Gen.Select(Acts, FrameTime, (acts, dt) => new MonkeyFrame(acts, dt));

    /// <summary>Scripts of <paramref name="minFrames"/> to <paramref name="maxFrames"/> frames, mostly starting on the run.</summary>
    public static Gen<MonkeyScript> Scripts(int minFrames, int maxFrames) =>
        Gen.Select(Gen.Int, Gen.Frequency((4, Gen.Const(MainScene.Name)), (1, Gen.Const(MenuScene.Name))), Frame.Array[minFrames, maxFrames],
            (seed, scene, frames) => new MonkeyScript(seed, scene, frames));

    /// <summary>Plays a script on a fresh game; throws at the first frame that breaks an invariant.</summary>
    public static void Play(MonkeyScript script)
    {
        RunState.ResetToProgramStart();
        var prefs = new MemoryPreferenceStore();
        var host = new GameHost(new GameHostOptions
        {
            Prefs = prefs,
            Scenes = GameScenes.Create(),
            Seed = script.Seed,
            ScreenWidth = Width,
            ScreenHeight = Height,
            // A fixed day, so the daily gift does the same whatever day the test runs on.
            Clock = new FixedClock(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero)),
        });
        host.LoadScene(script.Scene);
        for (int i = 0; i < script.Frames.Length; i++)
        {
            var frame = script.Frames[i];
            foreach (var a in frame.Acts) Feed(host, a);
            host.RunFrame(frame.Dt);
            if (Broken(host) is { } fault) throw new InvalidOperationException($"frame {i}: {fault}");
        }
    }

    static void Feed(GameHost host, MonkeyAct a)
    {
        switch (a.Kind)
        {
            case MonkeyActKind.Tap: host.TapKey(a.Key); break;
            case MonkeyActKind.Down: host.PointerDown(a.X, a.Y); break;
            case MonkeyActKind.Move: host.PointerMove(a.X, a.Y); break;
            case MonkeyActKind.Up: host.PointerUp(a.X, a.Y); break;
            case MonkeyActKind.Touch: host.Touch(a.Finger, a.Phase, a.X, a.Y); break;
        }
    }

    /// <summary>What is wrong with the game right now, or null.</summary>
    static string? Broken(GameHost host)
    {
        if (GameControll.coin < 0) return $"the run's coins are {GameControll.coin}";
        int balance = ProtectedPrefs.GetInt(SaveKeys.Coins);
        if (balance < 0) return $"the stored balance is {balance}";

        if (host.FindComponent<Controller>() is { } runner)
        {
            float lane = runner.curPosition, side = runner.swipeDistance;
            if (lane != -side && lane != 0f && lane != side) return $"the runner's lane is {lane}";
            if (!Finite(runner.transform.Position)) return $"the runner stands at {runner.transform.Position}";
        }
        if (host.FindWithTag(Tags.MainCamera) is { } camera && !Finite(camera.transform.Position))
            return $"the camera stands at {camera.transform.Position}";

        if (host.FindComponent<GameControll>() is { GameOverPanel.activeSelf: true } flow)
        {
            int shown = GameControll.coin;
            if (flow.goCoin!.text != "Coins: " + shown.ToString(CultureInfo.InvariantCulture))
                return $"the game-over panel shows \"{flow.goCoin.text}\" for a run of {shown} coins";
            if (balance != flow.lcoin + shown)
                return $"after the game over the stored balance is {balance}, not {flow.lcoin} + {shown}";
        }
        return null;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
