/*
 * Checks that turning a UI bar about its pivot carries its child along and moves the area that
 * answers the pointer. Both theories go through Build, which sets the turn and then runs Layout
 * before any position is read. xUnit makes a new instance, and so a new host, for each case;
 * angles are degrees, counter-clockwise in a y-up frame.
 */
using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Tests.UI;

public sealed class UIRotationTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);

    public void Dispose() => _host.Dispose();

    /// <summary>A 200 × 40 bar whose pivot is its left end at the screen's centre, with a 20 × 20 tip at its right end.</summary>
    private (Image Bar, Image Tip) Build(float turn)
    {
        var canvas = UIFactory.CreateCanvas(_host.Runtime);
        var bar = UIFactory.CreateImage(canvas.Node, "Bar", Color.White);
        bar.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(200f, 40f));
        bar.Node.LocalRotation = Angles.FromEuler(0f, 0f, turn);
        var tip = UIFactory.CreateImage(bar.Node, "Tip", Color.White);
        tip.Rect.Place(new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20f, 20f));
        UISystem.Of(_host.Runtime).Layout();
        return (bar, tip);
    }

    /// <summary>
    /// The pivot lands at (270, 480) and the tip's centre 200 units along the bar, so 45 degrees
    /// gives 270 + 141.42 and 480 + 141.42.
    /// </summary>
    [Theory]
    [InlineData(0f, 470f, 480f)]
    [InlineData(90f, 270f, 680f)]
    [InlineData(-90f, 270f, 280f)]
    [InlineData(180f, 70f, 480f)]
    [InlineData(45f, 411.42f, 621.42f)]
    public void ChildrenTurnWithTheirParentAboutItsPivot(float turn, float x, float y)
    {
        var (bar, tip) = Build(turn);
        Assert.Equal(0f, Angles.DeltaAngle(turn, bar.Rect.Rotation), 2);
        Assert.Equal(x, tip.DrawnCenter.X, 1);
        Assert.Equal(y, tip.DrawnCenter.Y, 1);
        Assert.Equal(0f, Angles.DeltaAngle(turn, tip.TurnDegrees), 1);
        Assert.Equal(turn == 0f, !bar.IsTurned);
    }

    /// <summary>
    /// Half the bar's height is 20, so (270, 580), 100 above the pivot, misses at 0 degrees and
    /// hits at 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 370f, 480f, true)]
    [InlineData(0f, 270f, 580f, false)]
    [InlineData(90f, 270f, 580f, true)]
    [InlineData(90f, 370f, 480f, false)]
    [InlineData(-90f, 270f, 380f, true)]
    public void ThePointerHitsTheTurnedShapeNotTheUnturnedOne(float turn, float x, float y, bool hit)
    {
        var (bar, _) = Build(turn);
        var over = UISystem.Of(_host.Runtime).RaycastTopmost(new Vector2(x, y));
        Assert.Equal(hit, over is not null && ReferenceEquals(over, bar));
    }
}
