/*
 * Checks the shot simulator, the table and heat map made from its shots, and the PNG encoder. Both
 * reports take a list of SimulatedShot values: the table test gets its list from a seeded run,
 * while the heat map test builds three shots by hand so each dot's pixel is known. Pictures are
 * read back through StbImageSharp, so the encoder is judged by a separate decoder. PixelOf repeats
 * the mapping from goal to image and has to change along with it.
 */
using System.Numerics;
using Pitchwing.Headless;
using Pitchwing.Match;
using Pitchwing.Tests.Support;
using StbImageSharp;

namespace Pitchwing.Tests.AI;

public sealed class SimulationTests
{
    /// <summary>
    /// At height 1, x = 3 is in a side column; at height 2 the same x becomes a corner. Beyond the
    /// post at 3.66, above the bar at 2.44 or below the ground, the answer is None.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, Area.Normal)]
    [InlineData(-3f, 1f, Area.Left)]
    [InlineData(3f, 1f, Area.Right)]
    [InlineData(0f, 2f, Area.Top)]
    [InlineData(-3f, 2f, Area.CornerLeft)]
    [InlineData(3f, 2f, Area.CornerRight)]
    [InlineData(0f, 2.6f, Area.None)]
    [InlineData(4f, 1f, Area.None)]
    [InlineData(-4f, 0.5f, Area.None)]
    [InlineData(0f, -0.1f, Area.None)]
    public void ThePlaneIsDividedIntoTheGoalsAreas(float x, float y, Area area) =>
        Assert.Equal(area, ShotSimulator.AreaOf(x, y));

    [Fact]
    public void SimulatedShotsAreAllCountedOnceAndTheTableAddsUp()
    {
        var settings = new SimulationSettings(12, [1, 3], Wall: true, Seed: 3);
        var shots = ShotSimulator.Run(settings, out var elapsed);

        Assert.Equal(24, shots.Count);
        Assert.Equal(12, shots.Count(s => s.Level == 1));
        Assert.Equal(12, shots.Count(s => s.Level == 3));
        // A computer that aims inside the posts scores some of the time.
        Assert.Contains(shots, s => s.Outcome == SimulatedOutcome.Goal);
        Assert.All(shots.Where(s => s.Outcome == SimulatedOutcome.Goal), s => Assert.True(s.CrossedGoalPlane));

        string table = SimulationReport.Format(shots, settings, elapsed);
        // Splitting a row and dropping the empty ends leaves the level in cell 0, "all" in 1, the
        // shot count in 2 and the percentages from 3 on.
        var rows = table.Split('\n').Where(l => l.StartsWith("| 1 | all") || l.StartsWith("| 3 | all")).ToList();
        Assert.Equal(2, rows.Count);
        foreach (var row in rows)
        {
            var cells = row.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal("12", cells[2]);
            double sum = cells.Skip(3).Sum(c => double.Parse(c, System.Globalization.CultureInfo.InvariantCulture));
            // Zero decimals compares rounded values, so printed percentages that total 99.8 still
            // pass.
            Assert.Equal(100.0, sum, 0);
        }

        Assert.Contains("| all | all | 24 |", table, StringComparison.Ordinal);
        Assert.Contains("shots per second", table, StringComparison.Ordinal);
    }

    [Fact]
    public void TheHeatMapIsAPngWithTheFrameAndADotOfEachOutcomesColour()
    {
        var folder = Directory.CreateTempSubdirectory("pitchwing-heatmap-");
        try
        {
            // The wide shot at x = 4.2 lies beyond the post and the saved one never crossed the
            // plane, yet both need a dot.
            SimulatedShot[] shots =
            [
                new(0, Area.Normal, SimulatedOutcome.Goal, new Vector2(0f, 1f), true),
                new(0, Area.Right, SimulatedOutcome.Wide, new Vector2(4.2f, 0.5f), true),
                new(0, Area.Top, SimulatedOutcome.Saved, new Vector2(-1f, 2f), false),
            ];
            string path = Path.Combine(folder.FullName, "map.png");

            SimulationReport.WriteHeatMap(path, shots);

            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((int)MathF.Ceiling((7.32f + 3f) * SimulationReport.Scale), image.Width);
            Assert.False(File.Exists(path + ".tmp"));
            foreach (var shot in shots)
            {
                var (r, g, b) = SimulationReport.ColourOf(shot.Outcome);
                var p = PixelOf(shot.GoalPlanePoint);
                int i = (p.Y * image.Width + p.X) * 4;
                var pixel = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
                // The one dot there at full brightness.
                Assert.Equal((r, g, b), pixel);
            }

            // The crossbar is white, the pitch around it is not.
            var bar = PixelOf(new Vector2(0f, 2.44f));
            Assert.Equal(255, image.Data[(bar.Y * image.Width + bar.X) * 4]);
            var empty = PixelOf(new Vector2(2f, 0.6f));
            Assert.True(image.Data[(empty.Y * image.Width + empty.X) * 4] < 40);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Image rows count downwards, so height is subtracted: the bar at y = 2.44 lands on row
    /// MarginTop * Scale, and the left post at x = -3.66 on column MarginX * Scale.
    /// </summary>
    private static (int X, int Y) PixelOf(Vector2 p) =>
        ((int)MathF.Round((p.X + 3.66f + SimulationReport.MarginX) * SimulationReport.Scale),
         (int)MathF.Round((2.44f + SimulationReport.MarginTop - p.Y) * SimulationReport.Scale));

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(64, 33)]
    public void ThePngWriterRoundTripsEveryPixel(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // The cast keeps the low eight bits: i = 6 gives 233, and i = 7 gives 270, stored as 14.
        // Alpha varies too, so a decoder or encoder that forced it opaque would show.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 + 11);
        using var stream = new MemoryStream();

        PngWriter.Encode(stream, width, height, rgba);

        var image = ImageResult.FromMemory(stream.ToArray(), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        Assert.Equal(rgba, image.Data);
    }

    [Fact]
    public void ThePngWriterRefusesAPictureOfTheWrongSize()
    {
        using var stream = new MemoryStream();
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(stream, 2, 2, new byte[15]));
        // Zero width needs zero bytes, so the empty array has the matching length and only the
        // check on the dimensions can refuse the call.
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Write(Path.Combine(Path.GetTempPath(), "never.png"), 0, 2, []));
    }
}
