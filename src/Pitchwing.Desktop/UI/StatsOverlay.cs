/*
 * Shows recent frame timings as four lines of text over a stacked bar graph, reading its numbers
 * from the FrameTimeline it owns. Toggle shows or hides the panel, and Draw returns at once while
 * it is hidden. Draw formats and draws three lines one after another through the shared _line
 * buffer, so each must be drawn before the next is written. The worst-frame line has its own
 * buffer, which keeps its text between frames, and DrawGraph comes last.
 */
using System.Globalization;
using System.Text;
using Pitchwing.Desktop.Hosting;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Desktop.UI;

/// <summary>
/// The F3 panel: a graph of the last frames split into physics, the rest of the logic and
/// drawing, the averages, draw calls, bytes allocated per frame, and the worst frame since it
/// was opened with its cause. Text is formatted into fixed UTF-8 buffers so the panel itself
/// allocates nothing while it is open.
/// </summary>
public sealed unsafe class StatsOverlay
{
    private const int FontSize = 16;
    private const int LineHeight = 20;
    private const int Pad = 8;
    private const int GraphHeight = 64;
    private const float FrameBudgetMs = 1000f / 60f;

    private static readonly Color Backing = new(0, 0, 0, 190);
    private static readonly Color TextColor = new(235, 235, 235, 255);
    private static readonly Color WorstColor = new(255, 200, 90, 255);
    private static readonly Color PhysicsColor = new(240, 150, 40, 255);
    private static readonly Color LogicColor = new(80, 150, 255, 255);
    private static readonly Color DrawColor = new(90, 200, 110, 255);
    private static readonly Color BudgetColor = new(255, 255, 255, 110);

    private readonly byte[] _line = new byte[160];
    private readonly byte[] _worstLine = new byte[200];
    /// <summary>
    /// The Timeline.WorstVersion that _worstLine was written for; -1 means nothing has been written
    /// yet.
    /// </summary>
    private int _describedWorst = -1;

    public StatsOverlay(int capacity = 240) => Timeline = new FrameTimeline(capacity);

    public FrameTimeline Timeline { get; }

    public bool Visible { get; private set; }

    public void Toggle()
    {
        Visible = !Visible;
        // Clearing on opening, not on closing, keeps frames from before the panel was shown out of
        // the averages and the worst frame.
        if (Visible) Timeline.Clear();
    }

    /// <summary>Draws the panel with its top-left corner at (<paramref name="left"/>, <paramref name="top"/>), over everything else.</summary>
    public void Draw(int left, int top, int maxWidth)
    {
        if (!Visible) return;
        // With the default capacity of 240 this gives 320 pixels, leaving 304 for the graph, so
        // each frame kept can have its own column unless maxWidth is narrower.
        int width = Math.Min(maxWidth, Timeline.Capacity + 2 * Pad + 64);
        int x = left, y = top;
        RL.DrawRectangle(x, y, width, 4 * LineHeight + GraphHeight + 3 * Pad, Backing);
        x += Pad;
        y += Pad;

        var avg = Timeline.Average();
        float fps = avg.TotalMs > 0 ? 1000f / avg.TotalMs : 0f;
        new Utf8Line(_line).Append("F3  frame "u8).Append(avg.TotalMs, 1).Append(" ms  "u8).Append(fps, 0).Append(" fps"u8);
        Text(x, y, TextColor);
        y += LineHeight;
        new Utf8Line(_line).Append("logic "u8).Append(avg.LogicMs, 2).Append("  physics "u8).Append(avg.PhysicsMs, 2)
            .Append("  draw "u8).Append(avg.DrawMs, 2).Append(" ms"u8);
        Text(x, y, TextColor);
        y += LineHeight;
        // Draw calls and the first byte count are the newest frame's own, not averages; an empty
        // timeline shows zeros.
        var last = Timeline.Count > 0 ? Timeline.Recent(0) : default;
        new Utf8Line(_line).Append("draw calls "u8).Append(last.DrawCalls).Append("  alloc "u8).Append(last.Bytes)
            .Append(" B/frame (avg "u8).Append(avg.Bytes).Append(")"u8);
        Text(x, y, TextColor);
        y += LineHeight;
        DescribeWorst();
        fixed (byte* p = _worstLine) RL.DrawText((sbyte*)p, x, y, FontSize, WorstColor);
        y += LineHeight + Pad / 2;

        DrawGraph(x, y, width - 2 * Pad);
    }

    private void DrawGraph(int x, int y, int width)
    {
        // The floor of two budgets (33.3 ms) keeps short frames from filling the graph and the
        // divisor above zero; a longer frame shrinks all bars alike.
        float scale = Math.Max(2f * FrameBudgetMs, Timeline.MaxTotalMs());
        float pxPerMs = GraphHeight / scale;
        int bars = Math.Min(Timeline.Count, Math.Min(width, Timeline.Capacity));
        int bottom = y + GraphHeight;
        for (int age = 0; age < bars; age++)
        {
            var s = Timeline.Recent(age);
            // Age 0, the newest frame, sits in the rightmost column and older ones run left.
            int bx = x + width - 1 - age;
            int physics = (int)MathF.Round(s.PhysicsMs * pxPerMs);
            // LogicMs includes physics, so its pixels are taken off: at 1.92 pixels a ms, 10 ms of
            // logic with 4 ms of physics gives 19 - 8 = 11.
            int logic = Math.Max(0, (int)MathF.Round(s.LogicMs * pxPerMs) - physics);
            int draw = (int)MathF.Round(s.DrawMs * pxPerMs);
            int top = bottom;
            top -= physics;
            if (physics > 0) RL.DrawRectangle(bx, top, 1, physics, PhysicsColor);
            top -= logic;
            if (logic > 0) RL.DrawRectangle(bx, top, 1, logic, LogicColor);
            top -= draw;
            if (draw > 0) RL.DrawRectangle(bx, top, 1, draw, DrawColor);
        }

        // One line per whole budget that fits, drawn after the bars to stay visible over them: at
        // the minimum scale, 32 and 64 pixels up.
        for (int k = 1; k * FrameBudgetMs <= scale; k++)
        {
            int ly = bottom - (int)MathF.Round(k * FrameBudgetMs * pxPerMs);
            RL.DrawRectangle(x, ly, width, 1, BudgetColor);
        }
    }

    // The cause is put in words only when a new worst frame comes, which is rare.
    private void DescribeWorst()
    {
        if (_describedWorst == Timeline.WorstVersion) return;
        _describedWorst = Timeline.WorstVersion;
        string text = Timeline.HasWorst
            ? string.Create(CultureInfo.InvariantCulture, $"worst {Timeline.Worst.TotalMs:0.0} ms: {FrameStats.Cause(Timeline.Worst.LogicMs, Timeline.Worst.DrawMs, Timeline.WorstBreakdown)}")
            : "worst: none yet";
        // The text is cut to 50 UTF-16 units, at most 150 bytes in UTF-8, so it fits the 200-byte
        // buffer with room for the zero that DrawText stops at.
        int length = Encoding.UTF8.GetBytes(text.AsSpan(0, Math.Min(text.Length, _worstLine.Length / 4)), _worstLine);
        _worstLine[Math.Min(length, _worstLine.Length - 1)] = 0;
    }

    private void Text(int x, int y, Color color)
    {
        fixed (byte* p = _line) RL.DrawText((sbyte*)p, x, y, FontSize, color);
    }
}
