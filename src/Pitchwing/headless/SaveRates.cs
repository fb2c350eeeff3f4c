using System.Globalization;
using System.Text;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Scenes;
using Pitchwing.Shot;

namespace Pitchwing.Headless;

/// <summary>How one keeper level fared against a series of aimed shots.</summary>
public sealed record SaveRateRow(string Name, int Level, int Goals, int Saves, int Misses)
{
    public int Shots => Goals + Saves + Misses;

    public double GoalPercent => Percent(Goals);
    public double SavePercent => Percent(Saves);
    public double MissPercent => Percent(Misses);

    private double Percent(int count) => Shots == 0 ? 0 : 100.0 * count / Shots;
}

/// <summary>
/// Plays seeded shots aimed across the goal against keeper levels in headless matches and counts
/// goals, saves (the keeper touched a ball that did not go in) and misses.
/// </summary>
public static class SaveRates
{
    /// <summary>The weakest keeper and the three game modes' keepers.</summary>
    public static readonly IReadOnlyList<(string Name, int Level)> Levels =
    [
        ("level 0", 0),
        ("Easy", KeeperSetup.LevelOfMode["Easy"]),
        ("Medium", KeeperSetup.LevelOfMode["Medium"]),
        ("High", KeeperSetup.LevelOfMode["High"]),
    ];

    /// <summary>Each level in its own match, side by side; every level faces the same spots and aims.</summary>
    public static IReadOnlyList<SaveRateRow> PlayAll(IReadOnlyList<(string Name, int Level)> levels, int shots, int seed)
    {
        var rows = new SaveRateRow[levels.Count];
        Parallel.For(0, levels.Count, i => rows[i] = Play(levels[i].Name, levels[i].Level, shots, seed));
        return rows;
    }

    public static SaveRateRow Play(string name, int level, int shots, int seed)
    {
        using var host = new HeadlessHost();
        host.Runtime.Random = new GameRandom(seed);
        // Enough lives that no game ends inside the series.
        host.Runtime.Preferences = new PreferenceStore();
        host.Runtime.Preferences.SetInt(PrefKeys.NoOfLives.Key, shots + 10);
        host.Runtime.LogEnabled = false;
        GameSetup.Install(host.Runtime);
        host.Runtime.Scenes.LoadImmediately(GameSetup.MatchScene);
        var script = host.UseScript();
        host.StepFrames(2);

        GoalKeeperLevel.share?.setLevel(level);
        // Slowed shots end the same way, only later.
        if (SlowMotion.share is { } slow) slow._mode = "Never";

        bool touched = false;
        bool? goal = null;
        GoalKeeper.EventBallHitGK += () => touched = true;
        GoalDetermine.EventFinishShoot += (isGoal, _) => goal = isGoal;

        var shooter = new AimedShooter(host, script, seed);
        int goals = 0, saves = 0, misses = 0;
        for (int i = 0; i < shots; i++)
        {
            DemoShoot.share?.Reset(true);
            host.Step();
            var aim = shooter.NextAim();
            touched = false;
            goal = null;
            if (!shooter.Kick(aim.X, aim.Y))
            {
                misses++;
                continue;
            }

            host.StepUntil(() => goal is not null, 60 * 20);
            if (goal == true) goals++;
            else if (touched) saves++;
            else misses++;
        }

        return new SaveRateRow(name, level, goals, saves, misses);
    }

    public static string Format(IReadOnlyList<SaveRateRow> rows)
    {
        var text = new StringBuilder();
        text.AppendLine("| keeper | level | shots | goals | saves | misses |");
        text.AppendLine("|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            text.AppendLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2} | {3:0.0}% | {4:0.0}% | {5:0.0}% |",
                r.Name, r.Level, r.Shots, r.GoalPercent, r.SavePercent, r.MissPercent));
        }

        return text.ToString();
    }
}
