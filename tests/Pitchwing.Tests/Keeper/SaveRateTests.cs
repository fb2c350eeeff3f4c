using Pitchwing.Headless;
using Xunit.Abstractions;

namespace Pitchwing.Tests.Keeper;

/// <summary>Whole matches against each keeper: the harder the mode, the fewer goals.</summary>
public sealed class SaveRateTests(ITestOutputHelper output)
{
    private const int Shots = 200;

    [Fact]
    public void SharperKeepersConcedeFewerGoalsFromTheSameShots()
    {
        var rows = SaveRates.PlayAll(SaveRates.Levels, Shots, seed: 5);
        output.WriteLine(SaveRates.Format(rows));

        foreach (var row in rows) Assert.Equal(Shots, row.Shots);
        // Same spots and aims for every level, so sharper keepers must cost the shooter goals. The
        // physics library orders its candidate contact pairs by a hash seeded per process, so a
        // shot that meets several keeper parts at once can end differently from one run to the
        // next: a few goals either way (Medium and High differ by 1 to 11 goals over many runs).
        // So a step up may not be clearly worse, two steps up must be clearly better, and the
        // whole range by a wide margin.
        const int noise = 6, clear = 8;
        for (int i = 1; i < rows.Count; i++)
        {
            Assert.True(rows[i].Goals <= rows[i - 1].Goals + noise, $"{rows[i].Name} should not concede more goals than {rows[i - 1].Name}:\n{SaveRates.Format(rows)}");
            Assert.True(rows[i].Saves + noise >= rows[i - 1].Saves, $"{rows[i].Name} should not save less than {rows[i - 1].Name}:\n{SaveRates.Format(rows)}");
            if (i < 2) continue;
            Assert.True(rows[i].Goals + clear <= rows[i - 2].Goals, $"{rows[i].Name} should concede clearly fewer goals than {rows[i - 2].Name}:\n{SaveRates.Format(rows)}");
            Assert.True(rows[i].Saves >= rows[i - 2].Saves + clear, $"{rows[i].Name} should save clearly more than {rows[i - 2].Name}:\n{SaveRates.Format(rows)}");
        }

        Assert.True(rows[^1].Goals + Shots / 5 <= rows[0].Goals, $"the sharpest keeper should concede far fewer goals than the weakest:\n{SaveRates.Format(rows)}");

        // Aimed between the posts and under the bar: a ball the keeper never touched went in.
        Assert.All(rows, r => Assert.True(r.MissPercent < 10, $"{r.Name}: {r.MissPercent}% misses"));
    }
}
