using System.Diagnostics;

namespace Pitchwing.Bench;

/// <summary>
/// A quick look at the physics step benchmark's figures: our step, raw Jitter2 and raw Jitter2
/// in our sub-steps, in alternated rounds so a change in the machine's load falls on all three;
/// medians of all the rounds, per fixed step. With a number of seconds it runs only our step for
/// that long, for a profiler.
/// </summary>
internal static class PhysicsRatio
{
    private const int Rounds = 41;
    private const int CallsPerRound = 200;

    public static int Run(double profileSeconds, string? only)
    {
        foreach (var motion in new[] { PhysicsStepBenchmarks.Motion.Rest, PhysicsStepBenchmarks.Motion.Flight })
        {
            if (only is not null && !string.Equals(only, motion.ToString(), StringComparison.OrdinalIgnoreCase)) continue;
            // One world for each, as each benchmark has its own process: stepping one world both
            // ways would leave each the other's sleeping bodies and stale poses.
            var benches = new PhysicsStepBenchmarks[3];
            for (int i = 0; i < benches.Length; i++)
            {
                benches[i] = new PhysicsStepBenchmarks { Ball = motion };
                benches[i].Setup();
            }

            try
            {
                if (profileSeconds > 0)
                {
                    // PW_PROFILE_RAW: raw Jitter2 instead, to compare the two profiles call for call.
                    bool rawOnly = Environment.GetEnvironmentVariable("PW_PROFILE_RAW") is not null;
                    long calls = 0;
                    var until = Stopwatch.GetTimestamp() + (long)(profileSeconds * Stopwatch.Frequency);
                    while (Stopwatch.GetTimestamp() < until)
                    {
                        if (rawOnly) benches[1].RawJitterStep();
                        else benches[0].OurStep();
                        calls++;
                    }

                    Console.WriteLine($"{motion}: {calls} calls of {(rawOnly ? "raw Jitter2" : "our step")}, {calls * PhysicsStepBenchmarks.Steps} steps");
                    continue;
                }

                // Warm up until the JIT has tiered everything up.
                for (int i = 0; i < 3000; i++)
                {
                    benches[0].OurStep();
                    benches[1].RawJitterStep();
                    benches[2].RawJitterSameSubsteps();
                }

                List<double> ours = [], raw = [], same = [];
                for (int round = 0; round < Rounds; round++)
                {
                    ours.Add(Time(benches[0].OurStep));
                    raw.Add(Time(benches[1].RawJitterStep));
                    same.Add(Time(benches[2].RawJitterSameSubsteps));
                }

                double o = Median(ours), r = Median(raw), s = Median(same);
                Console.WriteLine($"{motion}: ours {o:0.000} µs, raw {r:0.000} µs ({o / r:0.000}), raw in our sub-steps {s:0.000} µs ({o / s:0.000})");
            }
            finally
            {
                foreach (var b in benches) b.Cleanup();
            }
        }

        return 0;
    }

    private static double Time(Action step)
    {
        long t = Stopwatch.GetTimestamp();
        for (int i = 0; i < CallsPerRound; i++) step();
        return Stopwatch.GetElapsedTime(t).TotalMicroseconds / (CallsPerRound * PhysicsStepBenchmarks.Steps);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
