using System.Globalization;
using Runner.Scenes;

namespace Runner.Bench;

/// <summary>
/// How long the autopilot lives: one run per seed on the real "main" scene at 1/60 s, from the start to the first
/// crash (no lamps, so no continue), capped at a number of minutes. Prints each seed's seconds and the spread.
/// Run: dotnet run -c Release --project bench/Runner.Bench -- --survival [seeds] [cap minutes] [first seed]
/// </summary>
public static class Survival
{
    public static void Run(int seeds, double capMinutes, int firstSeed)
    {
        const float dt = 1f / 60f;
        int cap = (int)(capMinutes * 3600);
        var lived = new List<(int Seed, double Seconds, float Speed, int Coins)>();
        for (int seed = firstSeed; seed < firstSeed + seeds; seed++)
        {
            RunState.ResetToProgramStart();
            var host = new GameHost(new GameHostOptions { Scenes = GameScenes.Create(), Seed = seed });
            host.LoadScene(MainScene.Name);
            host.Autopilot = new Autopilot(host.Engine);
            int frame = 0;
            while (frame < cap && !Controller.iDie)
            {
                host.RunFrame(dt);
                frame++;
            }
            lived.Add((seed, frame * dt, Controller.speed, GameControll.coin));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"seed {seed}: {(Controller.iDie ? "crashed" : "alive")} at {frame * dt:0.0} s, speed {Controller.speed:0.0}, {GameControll.coin} coins"));
        }
        var secs = lived.Select(l => l.Seconds).Order().ToArray();
        double Pct(double q) => secs[Math.Min(secs.Length - 1, (int)(q * secs.Length))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{seeds} seeds, cap {capMinutes:0.#} min: shortest {secs[0]:0.0} s, 10th percentile {Pct(0.1):0.0} s, median {Pct(0.5):0.0} s, longest {secs[^1]:0.0} s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"lived 3 minutes or more: {secs.Count(s => s >= 180)} of {seeds}; reached the cap: {secs.Count(s => s >= cap * dt - 1e-3)}; mean coins {lived.Average(l => l.Coins):0}"));
    }
}
