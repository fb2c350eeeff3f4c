/*
 * Shows a promoted game as a full-window card and reports clicks, reward and closing through
 * callbacks. Open builds the canvas, fills in the component, records it as the runtime's current
 * card and calls Refresh once. Update then adds unscaled time while the window has focus and the
 * runtime is not paused, and Refresh turns that one clock into progress, reward, countdown text
 * and the close button. CloseCard ends it: the card is marked closed, its object destroyed and
 * Closed raised. ClickThrough raises Clicked and leaves the card open.
 */
using System.Globalization;
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Scenes;
using static Pitchwing.Scenes.ScreenParts;

namespace Pitchwing.Services.Ads;

public enum AdCardKind { Interstitial, Rewarded, AppOpen }

/// <summary>How long the close button waits, and how long a rewarded video plays.</summary>
public readonly record struct AdCardTiming(float CloseDelaySeconds, float VideoSeconds);

/// <summary>What the card tells its ad, on the main thread.</summary>
public sealed record AdCardEvents(Action Clicked, Action Rewarded, Action Closed);

/// <summary>
/// A house ad over the whole window: the promoted game's icon, title and pitch, a button to its
/// page, and a close button after a short wait. A rewarded card plays a countdown with a
/// progress bar and pays only when it has run to its end. Time counts only while the window is
/// in front.
/// </summary>
public sealed class AdCard : Component
{
    public const int SortOrder = 80;

    /// <summary>
    /// Holds the last card opened in the runtime; Showing filters out a destroyed one, and
    /// OnDestroy empties it.
    /// </summary>
    private static readonly RuntimeLocal<AdCard> ShowingSlot = new();
    private static readonly Vector2 Centre = new(0.5f, 0.5f), TopCentre = new(0.5f, 1f), BottomCentre = new(0.5f, 0f);
    private static readonly Vector2 TopRight = new(1f, 1f), TopLeft = new(0f, 1f);

    private AdCardKind _kind;
    private AdCardTiming _timing;
    private AdCardEvents _events = null!;
    /// <summary>
    /// Seconds watched, not seconds since opening; the video and the close delay are both measured
    /// on it.
    /// </summary>
    private float _elapsed;
    private bool _closed;
    /// <summary>
    /// Last whole second written to the label; -1 makes the first Refresh write its text.
    /// </summary>
    private int _shownSeconds = -1;
    private int _shownWait = -1;
    // Every countdown line is made when the card opens: a line made as a second passes would allocate in a steady frame.
    private string[] _watchLines = [];
    private string[] _closeLines = [];

    public Button Close { get; private set; } = null!;
    public Button Action { get; private set; } = null!;
    public Text Countdown { get; private set; } = null!;
    /// <summary>
    /// Null unless the card is Rewarded, as only then does AddProgress run.
    /// </summary>
    public Image? Progress { get; private set; }
    public Text? ProgressLabel { get; private set; }
    public HouseAdContent Content { get; private set; } = null!;
    public bool RewardEarned { get; private set; }
    public bool CloseShown => Close.SceneObject.ActiveSelf;

    /// <summary>The card on screen in this runtime, if any.</summary>
    public static AdCard? Showing => ShowingSlot.Value is { IsDestroyed: false } card ? card : null;

    /// <summary>
    /// Opening does not close a card already on screen; it only takes over the slot, so Showing
    /// then returns the new one.
    /// </summary>
    public static AdCard Open(Runtime runtime, AdCardKind kind, HouseAdContent content, AdCardTiming timing, AdCardEvents events)
    {
        var canvas = UIFactory.CreateCanvas(runtime, "HouseAd", SortOrder);
        canvas.SceneObject.KeepAcrossScenes = true;
        var backdrop = UIFactory.CreateImage(canvas.Node, "Backdrop", new Color(0.02f, 0.04f, 0.09f, 0.97f));
        backdrop.Rect.Stretch();
        var root = backdrop.Node;

        var badge = UIFactory.CreateImage(root, "AdBadge", HudStyle.Accent, 14f);
        badge.RaycastTarget = false;
        badge.Rect.Place(TopLeft, TopLeft, new Vector2(18f, -20f), new Vector2(66f, 34f));
        var badgeText = Label(badge.Node, "Label", "AD", 22f, new Color(0.1f, 0.08f, 0.02f));
        badgeText.Bold = true;
        badgeText.ShadowColor = Color.Clear;
        badgeText.Rect.Stretch();
        var from = Label(root, "From", kind == AdCardKind.AppOpen ? "Welcome back!" : "A game from our studio", 20f, HudStyle.Muted);
        from.Alignment = TextAnchor.MiddleLeft;
        from.Rect.Place(TopLeft, TopLeft, new Vector2(96f, -20f), new Vector2(330f, 34f));

        var card = UIFactory.CreateImage(root, "Card", HudStyle.PanelSolid with { A = 1f }, 28f);
        card.BorderColor = new Color(1f, 1f, 1f, 0.18f);
        card.Rect.Place(Centre, Centre, new Vector2(0f, 30f), new Vector2(460f, 640f));
        var face = card.Node;
        var iconTile = UIFactory.CreateImage(face, "IconTile", new Color(1f, 1f, 1f, 0.06f), 36f);
        iconTile.RaycastTarget = false;
        iconTile.Rect.Place(TopCentre, TopCentre, new Vector2(0f, -40f), new Vector2(240f, 240f));
        if (content.Icon is { } texture)
        {
            var icon = Icon(iconTile.Node, "Icon", texture);
            icon.Rect.Stretch(12f, 12f, 12f, 12f);
        }
        else
        {
            // Without an icon the tile shows the title's first character in capitals, or a
            // question mark for an empty title.
            var initial = Label(iconTile.Node, "Initial", content.Title.Length > 0 ? content.Title[..1].ToUpperInvariant() : "?", 140f, HudStyle.Accent);
            initial.Bold = true;
            initial.Rect.Stretch();
        }

        var title = Label(face, "Title", content.Title, 46f, Color.White);
        title.Bold = true;
        title.ShrinkToFit = true;
        title.Rect.Place(TopCentre, TopCentre, new Vector2(0f, -300f), new Vector2(420f, 60f));
        var blurb = Label(face, "Blurb", content.Blurb, 24f, HudStyle.Muted);
        blurb.Wrap = true;
        blurb.Rect.Place(TopCentre, TopCentre, new Vector2(0f, -370f), new Vector2(400f, 110f));

        var action = UIFactory.CreateButton(face, "Action", "PLAY NOW", new Vector2(340f, 88f), HudStyle.Primary, 36f);
        action.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(0f, 40f), new Vector2(340f, 88f));

        // Leaving a rewarded video early is a skip: it pays nothing.
        string closeLabel = kind switch { AdCardKind.AppOpen => "CONTINUE", AdCardKind.Rewarded => "SKIP", _ => "CLOSE" };
        var close = UIFactory.CreateButton(root, "Close", closeLabel, new Vector2(150f, 56f), HudStyle.Panel, 24f);
        close.GetComponent<Image>()!.BorderColor = new Color(1f, 1f, 1f, 0.4f);
        close.GetComponent<UIRect>()!.Place(TopRight, TopRight, new Vector2(-16f, -12f), new Vector2(150f, 56f));
        // Hidden until Refresh sees that the close delay has passed; CloseCard refuses to act
        // while it is hidden.
        close.SceneObject.SetActive(false);
        var countdown = Label(root, "Countdown", "", 22f, HudStyle.Muted);
        countdown.Alignment = TextAnchor.MiddleRight;
        countdown.Rect.Place(TopRight, TopRight, new Vector2(-20f, -12f), new Vector2(200f, 56f));

        var ad = canvas.AddComponent<AdCard>();
        ad._kind = kind;
        ad._timing = timing;
        if (kind == AdCardKind.Rewarded) ad._watchLines = CountdownLines("Watch to the end: reward in {0} s", timing.VideoSeconds);
        ad._closeLines = CountdownLines("Close in {0}", timing.CloseDelaySeconds);
        ad._events = events;
        ad.Content = content;
        ad.Close = close;
        ad.Action = action;
        ad.Countdown = countdown;
        // Must come before Refresh, which reads Progress and ProgressLabel without a null check on
        // a rewarded card.
        if (kind == AdCardKind.Rewarded) ad.AddProgress(root);
        close.OnClick += ad.CloseCard;
        action.OnClick += ad.ClickThrough;
        ShowingSlot.Value = ad;
        // Sets the texts before the first Update; with a delay of zero the close button shows at
        // once.
        ad.Refresh();
        return ad;
    }

    private void AddProgress(Node root)
    {
        var track = UIFactory.CreateImage(root, "ProgressTrack", new Color(1f, 1f, 1f, 0.12f), 10f);
        track.RaycastTarget = false;
        track.Rect.Place(BottomCentre, BottomCentre, new Vector2(0f, 60f), new Vector2(460f, 20f));
        var fill = UIFactory.CreateImage(track.Node, "Fill", HudStyle.Coin, 10f);
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.Rect.Stretch();
        var label = Label(root, "ProgressLabel", "", 24f, Color.White);
        label.Rect.Place(BottomCentre, BottomCentre, new Vector2(0f, 86f), new Vector2(460f, 36f));
        Progress = fill;
        ProgressLabel = label;
    }

    protected override void Update()
    {
        var runtime = SceneObject.Runtime;
        // Away from the window nothing plays: a rewarded video must be watched.
        if (_closed || !runtime.HasFocus || runtime.IsPaused) return;
        // Unscaled, so a changed time scale neither stretches nor shortens the waits.
        _elapsed += GameTime.UnscaledDeltaTime;
        Refresh();
    }

    protected override void OnDestroy()
    {
        // A newer card may already hold the slot, so only the card's own entry is cleared.
        if (ReferenceEquals(ShowingSlot.Value, this)) ShowingSlot.Value = null;
    }

    private void Refresh()
    {
        if (_kind == AdCardKind.Rewarded)
        {
            // The floor keeps the division valid for a zero or negative video length; such a video
            // pays after 0.01 s.
            float length = Math.Max(_timing.VideoSeconds, 0.01f);
            float done = Math.Clamp(_elapsed / length, 0f, 1f);
            Progress!.FillAmount = done;
            if (done >= 1f && !RewardEarned)
            {
                // Set before the callback runs, so a handler sees it as true, and later refreshes
                // cannot pay again even if the handler throws.
                RewardEarned = true;
                if (Close.SceneObject.Node.Find("Label")?.SceneObject.GetComponent<Text>() is { } label) label.Content = "CLOSE";
                _events.Rewarded();
            }

            // Rounded up, so a 15 s video reads 15 at the start and 1 at 14.2 s; the label is
            // rewritten only when this number changes.
            int left = (int)MathF.Ceiling(length - _elapsed);
            if (RewardEarned) ProgressLabel!.Content = "Reward earned!";
            else if (left != _shownSeconds) ProgressLabel!.Content = Line(_watchLines, "Watch to the end: reward in {0} s", left);
            if (!RewardEarned) _shownSeconds = left;
        }

        // Independent of the video: with a delay of 5 s and a video of 15 s, the button can skip
        // from 5 s on.
        bool canClose = _elapsed >= _timing.CloseDelaySeconds;
        if (canClose && !Close.SceneObject.ActiveSelf)
        {
            Close.SceneObject.SetActive(true);
            Countdown.SceneObject.SetActive(false);
        }
        else if (!canClose)
        {
            int wait = (int)MathF.Ceiling(_timing.CloseDelaySeconds - _elapsed);
            if (wait != _shownWait) Countdown.Content = Line(_closeLines, "Close in {0}", wait);
            _shownWait = wait;
        }
    }

    private static string[] CountdownLines(string format, float seconds)
    {
        // Index equals seconds left, with one extra entry for 0: 4.5 s rounds up to 5 and gives
        // six lines. The clamp caps the array at 601 entries and turns negative lengths into one.
        var lines = new string[(int)MathF.Ceiling(Math.Clamp(seconds, 0f, 600f)) + 1];
        for (int i = 0; i < lines.Length; i++) lines[i] = string.Format(CultureInfo.InvariantCulture, format, i);
        return lines;
    }

    /// <summary>
    /// The unsigned cast sends negative numbers to the fallback together with those past the end,
    /// so a wait above 600 s still gets its text, formatted on the spot.
    /// </summary>
    private static string Line(string[] lines, string format, int seconds) =>
        (uint)seconds < (uint)lines.Length ? lines[seconds] : string.Format(CultureInfo.InvariantCulture, format, seconds);

    /// <summary>The close button: ends the ad (early for a rewarded video, which then pays nothing).</summary>
    public void CloseCard()
    {
        // Testing _closed first keeps a second press from raising Closed twice, and from reading
        // the Close button of a destroyed card.
        if (_closed || !CloseShown) return;
        _closed = true;
        Destroy(SceneObject);
        _events.Closed();
    }

    /// <summary>The back key on an ad: closes it once its close button shows, else does nothing (the delay holds).</summary>
    public void BackKey() => CloseCard();

    public void ClickThrough()
    {
        // Clicked can be raised more than once: the card stays up after a click, and the clock and
        // close rules go on as before.
        if (_closed) return;
        _events.Clicked();
    }
}
