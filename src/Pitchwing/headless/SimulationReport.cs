/*
 * Turns a list of simulated shots into a text table and a picture. Format sends the whole list
 * through Row once per table line, with a filter that picks the shots to count, so the list must
 * be complete before the call. HeatMap works in three passes over one pixel grid: it adds up
 * weighted colours per pixel, turns the sums into RGBA bytes, then draws the goal frame on top.
 * WriteHeatMap passes those bytes and their size to the PNG writer. No state is kept between
 * calls.
 */
using System.Globalization;
using System.Text;
using Pitchwing.Content;
using Pitchwing.Match;

namespace Pitchwing.Headless;

/// <summary>The simulator's outcome table and its heat map of the goal plane.</summary>
public static class SimulationReport
{
    /// <summary>
    /// Only the length is used, to size the counters in Row. Those are indexed by the outcome's
    /// numeric value, so the enum has to run from 0 without gaps.
    /// </summary>
    private static readonly SimulatedOutcome[] Outcomes = Enum.GetValues<SimulatedOutcome>();

    // The areas in the order a designer reads the mouth: top row, then bottom row, then outside.
    private static readonly Area[] AreaOrder = [Area.CornerLeft, Area.Top, Area.CornerRight, Area.Left, Area.Normal, Area.Right, Area.None];

    public static string AreaName(Area area) => area == Area.None ? "off target" : area.ToString();

    /// <summary>One row per shooter level and, under each, one per aimed goal area, with the share of every outcome.</summary>
    public static string Format(IReadOnlyList<SimulatedShot> shots, SimulationSettings settings, TimeSpan elapsed)
    {
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.AppendLine(string.Format(inv, "computer shots: {0} per level, wall {1}, keeper level {2}, seed {3}",
            settings.Shots, settings.Wall ? "on" : "off", settings.KeeperLevel, settings.Seed));
        text.AppendLine("| level | aimed at | shots | goal % | saved % | wide % | post % | wall % |");
        text.AppendLine("|---|---|---|---|---|---|---|---|");
        foreach (int level in settings.Levels)
        {
            Row(text, level.ToString(inv), "all", shots, s => s.Level == level);
            foreach (var area in AreaOrder)
            {
                Row(text, "", AreaName(area), shots, s => s.Level == level && s.AimedArea == area);
            }
        }

        // With a single level the grand total is left out, as that level already has its own "all"
        // row.
        if (settings.Levels.Count > 1) Row(text, "all", "all", shots, _ => true);
        double seconds = elapsed.TotalSeconds;
        text.AppendLine(string.Format(inv, "{0} shots in {1:0.00} s: {2:0} shots per second", shots.Count, seconds, seconds > 0 ? shots.Count / seconds : 0));
        return text.ToString();
    }

    /// <summary>
    /// Walks the full list on each call, so a level costs eight passes: one for its total and one
    /// per area.
    /// </summary>
    private static void Row(StringBuilder text, string level, string area, IReadOnlyList<SimulatedShot> shots, Func<SimulatedShot, bool> which)
    {
        var counts = new int[Outcomes.Length];
        int total = 0;
        foreach (var s in shots)
        {
            if (!which(s)) continue;
            counts[(int)s.Outcome]++;
            total++;
        }

        // An area nobody aimed at gets no row, while an "all" row stays and shows zeros.
        if (total == 0 && area != "all") return;
        // Shares are of this row's shots, not of the whole run: 3 goals in a row of 8 shots give
        // 37.5.
        double P(SimulatedOutcome o) => total == 0 ? 0 : 100.0 * counts[(int)o] / total;
        text.AppendLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2} | {3:0.0} | {4:0.0} | {5:0.0} | {6:0.0} | {7:0.0} |",
            level, area, total, P(SimulatedOutcome.Goal), P(SimulatedOutcome.Saved), P(SimulatedOutcome.Wide), P(SimulatedOutcome.Post), P(SimulatedOutcome.Wall)));
    }

    /// <summary>The colour of each outcome on the heat map.</summary>
    public static (byte R, byte G, byte B) ColourOf(SimulatedOutcome outcome) => outcome switch
    {
        SimulatedOutcome.Goal => (40, 200, 80),
        SimulatedOutcome.Saved => (60, 120, 255),
        SimulatedOutcome.Post => (255, 200, 30),
        SimulatedOutcome.Wall => (200, 80, 220),
        _ => (235, 50, 45),
    };

    /// <summary>Pixels per metre of the goal plane, and the margin drawn around the frame.</summary>
    public const int Scale = 60;
    /// <summary>
    /// In metres: 1.5 becomes 90 pixels left, right and above the frame. Dots beyond that are cut
    /// off.
    /// </summary>
    public const float MarginX = 1.5f, MarginTop = 1.5f;

    /// <summary>
    /// The goal plane seen from the shooter: the frame in white, every shot a dot of its outcome's
    /// colour where it crossed the plane (or, stopped before, where it was aimed); dots add up.
    /// </summary>
    public static byte[] HeatMap(IReadOnlyList<SimulatedShot> shots, out int width, out int height)
    {
        float half = PitchDimensions.GoalWidth * 0.5f;
        float top = PitchDimensions.GoalHeight + MarginTop;
        width = (int)MathF.Ceiling((2f * (half + MarginX)) * Scale);
        // The 8 extra pixel rows lie below the ground line, leaving room for the lower half of a
        // dot of radius 5 on the ground.
        height = (int)MathF.Ceiling(top * Scale) + 8;
        int w = width, h = height;
        var sums = new float[w * h * 3];
        var weight = new float[w * h];

        (int X, int Y) Pixel(float x, float y) => ((int)MathF.Round((x + half + MarginX) * Scale), (int)MathF.Round((top - y) * Scale));

        const int radius = 5;
        foreach (var s in shots)
        {
            var (cx, cy) = Pixel(s.GoalPlanePoint.X, s.GoalPlanePoint.Y);
            var (r, g, b) = ColourOf(s.Outcome);
            for (int dy = -radius; dy <= radius; dy++)
            {
                for (int dx = -radius; dx <= radius; dx++)
                {
                    int px = cx + dx, py = cy + dy;
                    // Checked per pixel, so a dot at the edge keeps its visible part. Without the
                    // px test it would wrap into a neighbouring row.
                    if (px < 0 || py < 0 || px >= w || py >= h) continue;
                    float d2 = dx * dx + dy * dy;
                    if (d2 > radius * radius) continue;
                    // Weight is 1 at the centre and falls to 1 - 25/26, about 0.04, at the rim.
                    // The added 1 keeps the rim above zero, so it still counts as hit.
                    float k = 1f - d2 / (radius * radius + 1f);
                    int i = py * w + px;
                    weight[i] += k;
                    sums[i * 3] += r * k;
                    sums[i * 3 + 1] += g * k;
                    sums[i * 3 + 2] += b * k;
                }
            }
        }

        // Brightness is relative to this map's busiest pixel, so equal brightness in two maps need
        // not mean equal numbers of shots.
        float densest = 0f;
        foreach (float v in weight) densest = MathF.Max(densest, v);
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            // Pitch-dark background; colour brightens with the number of shots there.
            float k = densest > 0f ? MathF.Min(1f, 0.35f + 0.65f * MathF.Sqrt(weight[i] / densest)) : 0f;
            bool any = weight[i] > 0f;
            // Sum over weight is the mean colour, which k then dims. At a quarter of the densest
            // weight k is 0.35 + 0.65 * 0.5 = 0.675, so a goal's green of 200 drops to about 135.
            rgba[i * 4] = any ? (byte)(sums[i * 3] / weight[i] * k) : (byte)14;
            rgba[i * 4 + 1] = any ? (byte)(sums[i * 3 + 1] / weight[i] * k) : (byte)38;
            rgba[i * 4 + 2] = any ? (byte)(sums[i * 3 + 2] / weight[i] * k) : (byte)20;
            rgba[i * 4 + 3] = 255;
        }

        // The posts, the bar and the goal line.
        var (left, barY) = Pixel(-half, PitchDimensions.GoalHeight);
        var (right, ground) = Pixel(half, 0f);
        for (int x = left; x <= right; x++)
        {
            Put(rgba, w, h, x, barY);
            // The second line goes above the bar, as the posts' second columns go outwards, so the
            // mouth is not narrowed.
            Put(rgba, w, h, x, barY - 1);
        }

        // Drawn before the posts, whose white then covers the grey at their feet.
        for (int x = 0; x < w; x++) Put(rgba, w, h, x, ground, 170);
        for (int y = barY; y <= ground; y++)
        {
            Put(rgba, w, h, left, y);
            Put(rgba, w, h, left - 1, y);
            Put(rgba, w, h, right, y);
            Put(rgba, w, h, right + 1, y);
        }

        return rgba;
    }

    /// <summary>
    /// Ignores points outside the image and leaves alpha alone, so it relies on the pixel pass
    /// having set that to 255.
    /// </summary>
    private static void Put(byte[] rgba, int w, int h, int x, int y, byte grey = 255)
    {
        if (x < 0 || y < 0 || x >= w || y >= h) return;
        int i = (y * w + x) * 4;
        rgba[i] = rgba[i + 1] = rgba[i + 2] = grey;
    }

    public static void WriteHeatMap(string path, IReadOnlyList<SimulatedShot> shots)
    {
        var rgba = HeatMap(shots, out int width, out int height);
        PngWriter.Write(path, width, height, rgba);
    }
}
