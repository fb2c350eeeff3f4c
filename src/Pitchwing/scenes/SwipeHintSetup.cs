/*
 * Builds the swipe hint's pictures on their own canvas and hands them to a SwipeHint component
 * through its fields. Trail dots, ring, finger and caption all hang from one follower rect, so
 * moving that rect moves the whole hint. Disc makes the round pieces, and none of the pieces takes
 * the pointer.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Presentation;

namespace Pitchwing.Scenes;

/// <summary>The first game's gesture hint: a finger, its trail and a caption over the ball, on a canvas of their own.</summary>
public static class SwipeHintSetup
{
    private const int TrailDots = 9;

    public static SwipeHint Attach(Runtime runtime)
    {
        var canvas = UIFactory.CreateCanvas(runtime, "SwipeHint", 5);
        var follower = UIFactory.CreateRect(canvas.Node, "Follower");
        // Anchored to the canvas's bottom-left corner with a centred pivot, so its position is the
        // distance from that corner to the hint's middle.
        follower.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));

        var hint = canvas.AddComponent<SwipeHint>();
        hint.follower = follower;
        hint.trail = new Image[TrailDots];
        for (int i = 0; i < TrailDots; i++)
        {
            // Dots grow from 14 at index 0 to 26 at index 8, and start with a clear fill.
            var dot = Disc(follower.Node, "Trail" + i, 14f + 1.5f * i, HudStyle.Accent with { A = 0f });
            dot.BorderWidth = 2f;
            dot.BorderColor = new Color(0.05f, 0.09f, 0.16f, 0.6f);
            hint.trail[i] = dot;
        }

        var ring = Disc(follower.Node, "Ring", 92f, Color.White);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 1f;
        ring.RingThickness = 5f;
        hint.ring = ring;

        var finger = Disc(follower.Node, "Finger", 40f, Color.White);
        finger.BorderWidth = 4f;
        finger.BorderColor = new Color(0.05f, 0.09f, 0.16f, 0.9f);
        hint.finger = finger;

        var band = UIFactory.CreateImage(follower.Node, "CaptionBand", HudStyle.Panel, 16f);
        band.RaycastTarget = false;
        // The band hangs by its top edge 46 below the follower's centre, which is the radius of
        // the 92-wide ring, so the two just touch.
        band.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), new Vector2(0f, -46f), new Vector2(380f, 78f));
        var caption = ScreenParts.Label(band.Node, "Caption", "SWIPE UP FROM THE BALL\nkeep moving to bend it", 24f, Color.White);
        caption.Bold = true;
        caption.ShrinkToFit = true;
        caption.Rect.Stretch(12f, 6f, 12f, 6f);
        hint.caption = caption;
        hint.captionBand = band.Rect;
        return hint;
    }

    private static Image Disc(Node parent, string name, float size, Color colour)
    {
        // A corner radius of half the side turns the square into a circle.
        var image = UIFactory.CreateImage(parent, name, colour, size * 0.5f);
        image.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        // The hint must never take the press that starts a shot.
        image.RaycastTarget = false;
        return image;
    }
}
