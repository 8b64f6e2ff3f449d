using System.Globalization;
using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Desktop;
using CastleDefense.Platform;

namespace CastleDefense.Bench;

/// <summary>
/// How long each aimed ability takes from the click to the blast: on each level asked for, the shop is
/// closed, the ability picked with its button and the field clicked at three ranges (just in front of the
/// castle, the far side of the ring of stands, the far corner of the nearer half of the field), all through
/// the taps a player gives. The time is from the shot cue to the hit cue, at fixed 1/60 s frames, with the
/// start values of a fresh install. Prints one Markdown row per level and ability.
/// </summary>
public sealed class FlightBench : IBenchmark
{
    public string Name => "flight";
    public string Description => "seconds from the shot cue to the hit cue, per ability, at three ranges (--levels 3,7,10)";

    private static readonly (string Button, string Shoot, string Hit)[] Abilities =
    {
        ("ArrowButton", "arrowShootSound", "arrowHitSound"),
        ("BoulderButton", "boulderShootSound", "boulderHitSound"),
        ("FireBallButton", "fireBallShootSound", "fireBallHitSound"),
        ("ThunderButton", "thunderShootSound", "thunderHitSound"),
    };

    public int Run(string[] args)
    {
        var levels = new[] { 3, 7, 10 };
        for (int i = 0; i + 1 < args.Length; i += 2)
            if (args[i] == "--levels") levels = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var content = GameContent.Load(Environment.GetEnvironmentVariable(RunOptions.ContentDirVariable) is { Length: > 0 } dir
            ? dir : Path.Combine(AppContext.BaseDirectory, "content"));
        Console.WriteLine("| level | ability | near: m, s | ring: m, s | far: m, s |");
        Console.WriteLine("|---|---|---|---|---|");
        double worst = 0;
        foreach (int level in levels)
        {
            var def = content.Levels[level - 1];
            var half = def.Field.Size / 2;
            var c = def.Castle.Position;
            var targets = new[]
            {
                c + new Vector3(2, 0, def.Castle.Size / 2 + 2),
                c + new Vector3(-3, 0, -14),
                new Vector3(half.X * 0.85f, 0, half.Y * 0.85f),
            };
            foreach (var a in Abilities)
            {
                var cells = new List<string>();
                foreach (var t in targets)
                {
                    double s = Measure(content, level, a, t);
                    worst = Math.Max(worst, s);
                    cells.Add($"{Vector3.Distance(def.LaunchPoint, t):0} m, {s:0.00} s");
                }
                Console.WriteLine($"| {level} | {a.Button.Replace("Button", "")} | {string.Join(" | ", cells)} |");
            }
        }
        Console.WriteLine($"longest: {worst:0.00} s");
        return 0;
    }

    private sealed class CueClock : IAudioOutput
    {
        public required Game Game { get; init; }
        public readonly List<(string Clip, long Frame)> Played = new();
        public void Play(AudioClip clip, float volume) => Played.Add((clip.Name, Game.Clock.Frame));
    }

    private static double Measure(GameContent content, int level, (string Button, string Shoot, string Hit) a, Vector3 target)
    {
        using var game = new Game(new KeyValueStore(), 1);
        game.Log.ToConsole = false;
        var cues = new CueClock { Game = game };
        game.Audio.Output = cues;
        SceneAssembly.Install(game, content);
        game.SceneManager.LoadScene(level);
        void Steps(int n) { for (int i = 0; i < n; i++) game.Step(Game.FixedFrameTime); }
        void Tap(Vector2 at) { game.Input.SetFinger(0, at, true); Steps(2); game.Input.SetFinger(0, at, false); Steps(2); }
        Steps(10);
        Tap(new Vector2(game.Ui.ScreenSize.X * 0.05f, game.Ui.ScreenSize.Y * 0.6f));   // closes the shop
        Steps(30);
        Tap(game.Scene.FindByName(a.Button)!.Get<UiButton>()!.Rect.Center);
        var screen = game.MainCamera!.WorldToScreenPoint(target);
        Tap(new Vector2(screen.X, screen.Y));
        Steps(240);
        int shoot = cues.Played.FindIndex(p => p.Clip == a.Shoot);
        int hit = cues.Played.FindIndex(p => p.Clip == a.Hit);
        if (shoot < 0 || hit < 0) return double.NaN;
        return (cues.Played[hit].Frame - cues.Played[shoot].Frame) * (double)Game.FixedFrameTime;
    }
}
