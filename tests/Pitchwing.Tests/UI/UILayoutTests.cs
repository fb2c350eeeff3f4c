/*
 * Checks how interface elements become pixel rectangles and in which order they are drawn. The
 * canvas scale is tested alone first, through GetScale with made-up screen sizes. Placement tests
 * then resize the headless host, build one shape, run the layout and compare the results of the
 * layout pass, the on-demand query and the draw list's image. The last test builds several
 * canvases out of order and reads back the sorted lists.
 */
using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Tests.UI;

public sealed class UILayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so canvases left by one case are
    /// not seen by the next; Dispose closes the host after it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Columns are width, height, mode, match and expected scale, against a 540 x 960 reference.
    /// Expand takes the smaller of the two ratios and Shrink the larger. Matching goes from the
    /// width ratio at 0 to the height ratio at 1; halfway is sqrt(2.370 x 0.75) = 1.333. Expand and
    /// Shrink rows carry a match of 0.5 only to fill the column.
    /// </summary>
    public static TheoryData<int, int, ScreenMatchMode, float, float> Scales => new()
    {
        // The reference screen is one pixel per unit whatever the mode.
        { 540, 960, ScreenMatchMode.Expand, 0.5f, 1f },
        { 540, 960, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f },
        { 540, 960, ScreenMatchMode.Shrink, 0.5f, 1f },
        // Landscape 1280x720: width ratio 2.370, height ratio 0.75.
        { 1280, 720, ScreenMatchMode.Expand, 0.5f, 0.75f },
        { 1280, 720, ScreenMatchMode.Shrink, 0.5f, 1280f / 540f },
        { 1280, 720, ScreenMatchMode.MatchWidthOrHeight, 0f, 1280f / 540f },
        { 1280, 720, ScreenMatchMode.MatchWidthOrHeight, 1f, 0.75f },
        { 1280, 720, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 4f / 3f }, // the geometric mean
        // A narrow phone: Expand keeps the 540 units of width on screen.
        { 540, 1170, ScreenMatchMode.Expand, 0.5f, 1f },
        { 1080, 1920, ScreenMatchMode.Expand, 0.5f, 2f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void CanvasScaleFollowsTheScreen(int width, int height, ScreenMatchMode mode, float match, float expected)
    {
        var canvas = UIFactory.CreateCanvas(_host.Runtime);
        canvas.MatchMode = mode;
        canvas.MatchWidthOrHeight = match;
        // The size is passed in, so no resize or layout is needed here. Four decimals absorb the
        // float rounding of ratios such as 1280 / 540.
        Assert.Equal(expected, canvas.GetScale(width, height), 4);
    }

    [Fact]
    public void ConstantPixelSizeIgnoresTheScreen()
    {
        var canvas = UIFactory.CreateCanvas(_host.Runtime);
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ScaleFactor = 2f;
        // Two unlike screens must give the same factor, compared exactly since the scale is handed
        // back unchanged.
        Assert.Equal(2f, canvas.GetScale(1280, 720));
        Assert.Equal(2f, canvas.GetScale(540, 960));
    }

    public enum Shape { TopRightCorner, StretchWithMargins, ChildOfOffsetPanel, ChildOfScaledPanel, BottomCentreBar }

    /// <summary>
    /// Rectangles are in pixels with the origin at the bottom left. At 1280x720 the default canvas
    /// scale is 0.75, so the badge is 150 x 60 with a 15-pixel inset: x = 1280 - 15 - 150 = 1115, y
    /// = 720 - 15 - 60 = 645. For the offset panel at 540x960, the centre is (270, 580) and its
    /// bottom-left corner (120, 480); the child's 10 units lead to (130, 490). Doubled, the corner
    /// moves to (-30, 380) and the child to (-10, 400).
    /// </summary>
    public static TheoryData<Shape, int, int, Rect> Placements => new()
    {
        // Pinned to the top-right corner, 20 units in.
        { Shape.TopRightCorner, 540, 960, new Rect(320, 860, 200, 80) },
        { Shape.TopRightCorner, 1280, 720, new Rect(1115, 645, 150, 60) },
        // Stretched to the whole screen less margins left 10, bottom 20, right 30, top 40.
        { Shape.StretchWithMargins, 540, 960, new Rect(10, 20, 500, 900) },
        { Shape.StretchWithMargins, 1280, 720, new Rect(7.5f, 15, 1250, 675) },
        // Bottom-left of a 300x200 panel raised 100 units from the centre.
        { Shape.ChildOfOffsetPanel, 540, 960, new Rect(130, 490, 50, 50) },
        { Shape.ChildOfOffsetPanel, 1280, 720, new Rect(535, 367.5f, 37.5f, 37.5f) },
        // The same panel scaled 2x about its pivot: the child's offsets and size double too.
        { Shape.ChildOfScaledPanel, 540, 960, new Rect(-10, 400, 100, 100) },
        { Shape.ChildOfScaledPanel, 1280, 720, new Rect(430, 300, 75, 75) },
        // Stretched across the bottom edge, 120 units tall, pivot at the bottom.
        { Shape.BottomCentreBar, 540, 960, new Rect(0, 0, 540, 120) },
        { Shape.BottomCentreBar, 1280, 720, new Rect(0, 0, 1280, 90) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void RectanglesResolveToPixels(Shape shape, int width, int height, Rect expected)
    {
        _host.Resize(width, height);
        var canvas = UIFactory.CreateCanvas(_host.Runtime);
        var element = Build(shape, canvas.Node);

        var ui = UISystem.Of(_host.Runtime);
        // The layout is run by hand because the host is not stepped; LaidOutRect below reads what
        // this pass stored.
        ui.Layout();

        AssertRect(expected, element.LaidOutRect);
        // The on-demand walk up the tree must agree with the layout pass.
        AssertRect(expected, element.GetScreenRect());
        // Each shape's Build ends with an element made by CreateImage, so the image is there even
        // for the children of a plain panel.
        var image = element.GetComponent<Image>()!;
        Assert.Contains(image, ui.DrawList);
        AssertRect(expected, image.ScreenRect);
    }

    private static UIRect Build(Shape shape, Node canvas)
    {
        switch (shape)
        {
            case Shape.TopRightCorner:
                // Anchor and pivot are both the top-right corner, so a negative position moves the
                // badge inwards.
                return UIFactory.CreateImage(canvas, "Badge", Color.Red).Rect
                    .Place(Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(200, 80));
            case Shape.StretchWithMargins:
                return UIFactory.CreateImage(canvas, "Frame", Color.Red).Rect.Stretch(10, 20, 30, 40);
            case Shape.BottomCentreBar:
                var bar = UIFactory.CreateImage(canvas, "Bar", Color.Red).Rect;
                bar.AnchorMin = new Vector2(0, 0);
                bar.AnchorMax = new Vector2(1, 0);
                bar.Pivot = new Vector2(0.5f, 0);
                // With the anchors spread from 0 to 1 across the width, a size delta of 0 means
                // exactly as wide as the parent. The vertical anchors coincide, so there 120 is
                // the height itself.
                bar.SizeDelta = new Vector2(0, 120);
                return bar;
            // Both child shapes come here and differ only in the panel's scale. The child is
            // returned, not the panel, so the test sees the parent's offset and scale carried
            // down.
            default:
                var panel = UIFactory.CreateRect(canvas, "Panel");
                panel.AnchoredPosition = new Vector2(0, 100);
                panel.SizeDelta = new Vector2(300, 200);
                if (shape == Shape.ChildOfScaledPanel) panel.Node.LocalScale = new Vector3(2, 2, 1);
                return UIFactory.CreateImage(panel.Node, "Corner", Color.Red).Rect
                    .Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50));
        }
    }

    [Fact]
    public void DrawListRunsCanvasesBySortOrderThenTreesInPreOrder()
    {
        // Canvases are created in neither ascending nor descending sort order, so a list kept in
        // creation order would fail.
        var top = UIFactory.CreateCanvas(_host.Runtime, "Top", sortOrder: 10);
        var bottom = UIFactory.CreateCanvas(_host.Runtime, "Bottom", sortOrder: -1);
        var middle = UIFactory.CreateCanvas(_host.Runtime, "Middle", sortOrder: 0);
        var a = UIFactory.CreateImage(bottom.Node, "A", Color.White);
        // A1 is a child of A and must come before A's sibling B; a walk level by level would give
        // A, B, A1.
        UIFactory.CreateImage(a.Node, "A1", Color.White);
        UIFactory.CreateImage(bottom.Node, "B", Color.White);
        UIFactory.CreateImage(middle.Node, "M", Color.White);
        UIFactory.CreateImage(top.Node, "T", Color.White);
        var hidden = UIFactory.CreateImage(middle.Node, "Hidden", Color.White);
        // An inactive object and a disabled component are two separate ways to leave the draw
        // list, so one of each is tried.
        hidden.SceneObject.SetActive(false);
        var off = UIFactory.CreateImage(middle.Node, "Off", Color.White);
        off.Enabled = false;

        var ui = UISystem.Of(_host.Runtime);
        ui.Layout();

        var names = new List<string>();
        foreach (var g in ui.DrawList) names.Add(g.Name);
        Assert.Equal(["A", "A1", "B", "M", "T"], names);
        Assert.Equal([bottom, middle, top], ui.Canvases);
    }

    /// <summary>
    /// Compares to three decimals, since scaled edges are float results; the parts are checked one
    /// by one so that a failure shows which one is off.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
