/*
 * Checks when UiPainter accepts an image as hiding a whole 540 by 960 screen, and which image it
 * picks when several do. The theory starts from one image that covers and spoils a single property
 * per case, so a failure points at the rule for that property. The fact stacks two covering images
 * and narrows the choice step by step. Both run Layout after setting up the graphics and before
 * asking the painter.
 */
using System.Numerics;
using Pitchwing.Desktop.UI;
using Pitchwing.Engine;

namespace Pitchwing.Tests.UI;

/// <summary>Which graphics hide the 3D picture well enough to show it from a still.</summary>
public sealed class CoverTests
{
    public static TheoryData<string, bool> Cases => new()
    {
        { "plain full screen", true },
        { "faint", false },
        { "inset", false },
        { "textured", false },
        { "rounded", false },
        { "half filled", false },
        { "turned", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyAPlainNearlyOpaqueImageOverTheWholeScreenCovers(string kind, bool covers)
    {
        using var host = new HeadlessHost(540, 960);
        var canvas = UIFactory.CreateCanvas(host.Runtime, "Card");
        // An alpha of 0.97 must still cover while 0.9 must not, so the painter's limit lies
        // between the two.
        var image = UIFactory.CreateImage(canvas.Node, "Backdrop", new Color(0.02f, 0.04f, 0.09f, kind == "faint" ? 0.9f : 0.97f));
        if (kind == "inset") image.Rect.Stretch(0f, 40f, 0f, 0f);
        else image.Rect.Stretch();
        if (kind == "textured") image.Texture = new Texture2D(4, 4, "picture");
        if (kind == "rounded") image.CornerRadius = 20f;
        if (kind == "half filled")
        {
            image.Type = ImageType.Filled;
            image.FillAmount = 0.5f;
        }

        // A turn of 0.1 radians, under six degrees, is enough to uncover the corners.
        if (kind == "turned") image.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f);
        host.Runtime.GetSystem<UISystem>()!.Layout();

        Assert.Equal(covers, UiPainter.Covers(image, 540, 960));
    }

    [Fact]
    public void TheTopmostCoverIsFoundAndAGraphicLeftOutIsPassedOver()
    {
        using var host = new HeadlessHost(540, 960);
        var low = UIFactory.CreateImage(UIFactory.CreateCanvas(host.Runtime, "Low", 1).Node, "Low", Color.Black);
        low.Rect.Stretch();
        var high = UIFactory.CreateImage(UIFactory.CreateCanvas(host.Runtime, "High", 2).Node, "High", Color.Black);
        high.Rect.Stretch();
        var ui = host.Runtime.GetSystem<UISystem>()!;
        ui.Layout();

        Assert.Same(high, UiPainter.TopmostCover(ui.DrawList, null, 540, 960));
        // The predicate names the graphics to leave out, so rejecting High must reveal Low beneath
        // it.
        Assert.Same(low, UiPainter.TopmostCover(ui.DrawList, g => ReferenceEquals(g, high), 540, 960));
        // With High still left out and Low now half transparent, no cover remains and the answer
        // must be null.
        low.Color = new Color(0f, 0f, 0f, 0.5f);
        ui.Layout();
        Assert.Null(UiPainter.TopmostCover(ui.DrawList, g => ReferenceEquals(g, high), 540, 960));
    }
}
