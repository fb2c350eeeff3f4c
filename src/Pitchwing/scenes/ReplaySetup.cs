using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Replay;
using static Pitchwing.Scenes.ScreenParts;

namespace Pitchwing.Scenes;

/// <summary>
/// The replay of the last shot in the match: the two recorders, the replay driver, the video
/// saver, the buttons beside the new-turn button and the replay mark over the picture.
/// </summary>
public static class ReplaySetup
{
    /// <summary>Sorts above the HUD and its windows' canvas, below the fade and the toasts.</summary>
    public const int OverlayOrder = 30;

    private static readonly Vector2 BottomRight = new(1f, 0f), TopCentre = new(0.5f, 1f), BottomCentre = new(0.5f, 0f);

    public static ReplayControls Attach(SceneObject root, MatchScreens screens)
    {
        var recorders = new SceneObject("Replay", root.Runtime);
        recorders.Node.SetParent(root.Node, keepWorldPlacement: false);
        recorders.AddComponent<ShootRecord>();
        recorders.AddComponent<GoalKeeperRecord>();
        recorders.AddComponent<RecordDebug>();
        recorders.AddComponent<ReplayVideoExport>();

        var hud = screens.Hud.Node;
        // Stacked above the new-turn button, where the thumb already is after a shot.
        var replay = UIFactory.CreateButton(hud, "ReplayButton", "REPLAY", new Vector2(150f, 64f), HudStyle.Secondary, 26f);
        replay.GetComponent<UIRect>()!.Place(BottomRight, BottomRight, new Vector2(-18f, 116f), new Vector2(150f, 64f));
        var video = UIFactory.CreateButton(hud, "VideoButton", "SAVE VIDEO", new Vector2(150f, 56f), HudStyle.Panel, 22f);
        video.GetComponent<UIRect>()!.Place(BottomRight, BottomRight, new Vector2(-18f, 190f), new Vector2(150f, 56f));

        var canvas = UIFactory.CreateCanvas(root.Runtime, "ReplayOverlay", OverlayOrder);
        // Clear, but it holds the pointer: no swipe may kick the ball while the replay plays it.
        var cover = UIFactory.CreateImage(canvas.Node, "Cover", Color.Clear);
        cover.Rect.Stretch();
        cover.RaycastTarget = true;
        // Thin dark bands top and bottom say "recording" without hiding the shot.
        var bandTop = UIFactory.CreateImage(cover.Node, "BandTop", new Color(0f, 0f, 0f, 0.35f));
        bandTop.Rect.Place(TopCentre, TopCentre, Vector2.Zero, Vector2.Zero);
        bandTop.Rect.AnchorMin = new Vector2(0f, 1f);
        bandTop.Rect.AnchorMax = new Vector2(1f, 1f);
        bandTop.Rect.SizeDelta = new Vector2(0f, 8f);
        bandTop.RaycastTarget = false;
        var bandBottom = UIFactory.CreateImage(cover.Node, "BandBottom", new Color(0f, 0f, 0f, 0.35f));
        bandBottom.Rect.AnchorMin = Vector2.Zero;
        bandBottom.Rect.AnchorMax = new Vector2(1f, 0f);
        bandBottom.Rect.Pivot = new Vector2(0.5f, 0f);
        bandBottom.Rect.SizeDelta = new Vector2(0f, 8f);
        bandBottom.RaycastTarget = false;

        var mark = UIFactory.CreateImage(cover.Node, "Mark", new Color(0.8f, 0.12f, 0.14f, 0.92f), 22f);
        // Below the top bar and the badges under its corners.
        mark.Rect.Place(TopCentre, TopCentre, new Vector2(0f, -150f), new Vector2(210f, 50f));
        mark.BorderColor = new Color(1f, 1f, 1f, 0.5f);
        mark.RaycastTarget = false;
        var markWord = Label(mark.Node, "Word", "● REPLAY", 30f, Color.White);
        markWord.Bold = true;
        markWord.ShrinkToFit = true;
        markWord.OutlineColor = HudStyle.TextOutline;
        markWord.Rect.Stretch(12f, 2f, 12f, 2f);

        var status = Badge(cover.Node, "Status", "", 22f, HudStyle.Accent, new Vector2(300f, 40f));
        status.Bold = true;
        var statusBacking = status.Node.Parent!.SceneObject;
        statusBacking.GetComponent<UIRect>()!.Place(TopCentre, TopCentre, new Vector2(0f, -208f), new Vector2(300f, 40f));
        // The progress and the stop button are for the player, not for the video being made.
        statusBacking.Tag = ReplayVideoMarks.Tag;

        var stop = UIFactory.CreateButton(cover.Node, "Stop", "STOP", new Vector2(200f, 70f), HudStyle.Danger, 30f);
        stop.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(0f, 24f), new Vector2(200f, 70f));
        stop.SceneObject.Tag = ReplayVideoMarks.Tag;

        var controls = canvas.AddComponent<ReplayControls>();
        controls.replayButton = replay.SceneObject;
        controls.videoButton = video.SceneObject;
        controls.overlay = cover.SceneObject;
        controls.statusBacking = statusBacking;
        controls.statusText = status;
        controls.stopLabel = stop.SceneObject.GetComponentInChildren<Text>();

        replay.OnClick += () => RecordDebug.share?.Replay();
        video.OnClick += () => ReplayVideoExport.share?.SaveVideo();
        stop.OnClick += controls.Stop;

        replay.SceneObject.SetActive(false);
        video.SceneObject.SetActive(false);
        cover.SceneObject.SetActive(false);
        return controls;
    }
}
