using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

namespace Pitchwing.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // As the game does before its window, so frames and memory here are the game's.
        Pitchwing.Desktop.Hosting.NativeHeap.LimitArenas();
        // A picture of the match for looking at a change: picture FILE [WxH] [wall].
        if (args.Length >= 2 && args[0] == "picture")
        {
            var size = (args.Length > 2 ? args[2] : "540x960").Split('x');
            return MatchPictures.Save(args[1], int.Parse(size[0]), int.Parse(size[1]), args.Contains("wall"));
        }

        // What the bare loop of the draw benchmarks draws for a view: bare-picture VIEW FILE [WxH].
        if (args.Length >= 3 && args[0] == "bare-picture")
        {
            var size = (args.Length > 3 ? args[3] : "540x960").Split('x');
            return MatchPictures.SaveBareView(args[1], args[2], int.Parse(size[0]), int.Parse(size[1]));
        }

        // A picture of one of the benchmarks' views: view-picture VIEW FILE [WxH [FRAMES]].
        if (args.Length >= 3 && args[0] == "view-picture")
        {
            var size = (args.Length > 3 ? args[3] : "540x960").Split('x');
            return MatchPictures.SaveView(args[1], args[2], int.Parse(size[0]), int.Parse(size[1]), args.Length > 4 ? int.Parse(args[4]) : 1);
        }

        // How far two pictures differ: diff A.png B.png.
        if (args.Length == 3 && args[0] == "diff") return MatchPictures.Diff(args[1], args[2]);

        // The path to the first frame, step by step: startup [scene] [data folder]; and a bare window to compare: bare-window.
        if (args.Length >= 1 && args[0] == "startup") return StartupProfile.Run(args.Length > 1 ? int.Parse(args[1]) : 0, args.Length > 2 ? args[2] : null);
        // Where the UI time of a frame goes: ui-profile VIEW [WxH] (match, duel, replay, "ad card").
        if (args.Length >= 2 && args[0] == "ui-profile")
        {
            var size = (args.Length > 2 ? args[2] : "540x960").Split('x');
            return UiProfile.Run(args[1], int.Parse(size[0]), int.Parse(size[1]));
        }

        // Our frame, our scene and the bare loop, alternated: frame-ratio VIEW [WxH] (VIEW as above, or "match wall").
        if (args.Length >= 2 && args[0] == "frame-ratio")
        {
            var size = (args.Length > 2 ? args[2] : "540x960").Split('x');
            return FrameRatio.Run(args[1], int.Parse(size[0]), int.Parse(size[1]));
        }

        // Our physics step against raw Jitter2, alternated: physics-ratio [SECONDS [rest|flight]]
        // (with seconds: our step alone that long, for a profiler).
        if (args.Length >= 1 && args[0] == "physics-ratio")
        {
            double seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
            return PhysicsRatio.Run(seconds, args.Length > 2 ? args[2] : null);
        }

        // The same as whole blocks of back-to-back frames (what the benchmarks see):
        // throughput [same-host|passes|frames|ui|wall|wall-moving|wakeups] VIEW [WxH].
        if (args.Length >= 2 && args[0] == "throughput")
        {
            string mode = args[1] is "passes" or "same-host" or "frames" or "ui" or "wall" or "wall-moving" or "wakeups" ? args[1] : "";
            var rest = args.Skip(mode.Length > 0 ? 2 : 1).ToArray();
            var size = (rest.Length > 1 ? rest[1] : "540x960").Split('x');
            return Throughput.Run(mode, rest[0], int.Parse(size[0]), int.Parse(size[1]));
        }

        if (args.Length == 1 && args[0] == "bare-window") return StartupProfile.BareWindow();
        // The game's first frame and peak against a bare window's, separate processes in alternated rounds: start-ratio [ROUNDS].
        if (args.Length >= 1 && args[0] == "start-ratio") return StartRatio.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20);

        Type[] types = [typeof(FirstGoalBenchmarks), typeof(LogicFrameBenchmarks), typeof(PhysicsStepBenchmarks), typeof(SteadyFrameBenchmarks), typeof(SceneLoadBenchmarks), typeof(SimulatorBenchmarks)];
        Type[] drawTypes = [typeof(MatchDrawBenchmarks), typeof(SceneDrawBenchmarks)];
        if (!HasDisplay())
        {
            Console.WriteLine("// the draw benchmarks need a display and are skipped: start one (Xvfb :58 &) and set DISPLAY=:58");
            drawTypes = [];
        }

        // Without a filter, everything (BenchmarkDotNet would ask which, once per group).
        if (!args.Contains("--filter")) args = [.. args, "--filter", "*"];
        var filters = BenchmarkFilter.Of(args);

        // Few, long iterations: each one is a whole stretch of play, the same every time. The game
        // runs without profile-guided tiering, and so do we; the warm-up lets the JIT finish tiering
        // up (a stretch measured while it still does came out four times slower than the last ones).
        var job = Job.Default.WithWarmupCount(WarmupIterations).WithIterationCount(15).WithLaunchCount(1)
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredPGO", "0"));
        if (filters.AnyOf(types)) BenchmarkSwitcher.FromTypes(types).Run(args, DefaultConfig.Instance.AddJob(job));
        if (filters.AnyOf(drawTypes)) DrawRounds.PrintMedians(BenchmarkSwitcher.FromTypes(drawTypes).Run(args, DrawRounds.Config()));
        return 0;
    }

    private const int WarmupIterations = 30;

    private static bool HasDisplay() =>
        !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
