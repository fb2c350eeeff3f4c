/*
 * Shows one pushed message at a time on a card whose position is a function of elapsed time. Show
 * finds the current runtime's notice or builds one through Create, then Display sets the texts and
 * restarts the clock. Update advances that clock each frame and Place turns it into a height,
 * until the card is switched off at the end. Hide only moves the clock forward, so a click and a
 * time-out leave by the same path.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Scenes;

namespace Pitchwing.Services.Outreach;

/// <summary>
/// A pushed message as the desktop shows it: a notification card that drops in at the top of
/// the window, stays a few seconds and slides away; a click sends it away at once.
/// One per runtime, made on first use, kept across scenes.
/// </summary>
public sealed class PushNotice : Component
{
    public const float ShowSeconds = 4.5f;
    /// <summary>
    /// Length of each slide, counted inside ShowSeconds: in from 0 to 0.3 s, at rest until 4.2 s,
    /// out until 4.5 s.
    /// </summary>
    public const float SlideSeconds = 0.3f;
    private const float Height = 118f;
    private const float Margin = 14f;

    private static readonly Color Background = new(0.96f, 0.97f, 0.99f, 0.97f);
    private static readonly Color Ink = new(0.08f, 0.1f, 0.16f);
    private static readonly Color Faint = new(0.38f, 0.42f, 0.5f);

    private static readonly RuntimeLocal<PushNotice> InstanceSlot = new();

    public static PushNotice? Instance { get => InstanceSlot.Value; private set => InstanceSlot.Value = value; }

    private Image _card = null!;
    private Text _title = null!;
    private Text _body = null!;
    /// <summary>
    /// Seconds into the current showing, in unscaled time; it alone decides where the card stands.
    /// </summary>
    private float _shown;
    private bool _showing;

    public bool IsShowing => _showing;

    /// <summary>"title — body" of the notice up now, or "" when none is.</summary>
    public string CurrentText => _showing ? _title.Content + " — " + _body.Content : "";

    /// <summary>
    /// Without a current runtime the message is dropped. There is no queue: a message arriving
    /// while another is up replaces its texts and starts the slide again.
    /// </summary>
    public static void Show(string title, string body)
    {
        if (!Runtime.HasCurrent) return;
        var notice = Instance;
        if (notice is null || notice.IsDestroyed || notice.SceneObject.Runtime != Runtime.Current) notice = Create(Runtime.Current);
        notice.Display(title, body);
    }

    private static PushNotice Create(Runtime runtime)
    {
        var canvas = UIFactory.CreateCanvas(runtime, "PushNotice", 110);
        canvas.SceneObject.KeepAcrossScenes = true;
        var notice = canvas.AddComponent<PushNotice>();
        var card = UIFactory.CreateImage(canvas.Node, "Card", Background, 20f);
        card.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -Margin), new Vector2(500f, Height));
        card.BorderWidth = 1f;
        card.BorderColor = new Color(0f, 0f, 0f, 0.18f);
        var button = card.AddComponent<Button>();
        button.OnClick += notice.Hide;

        var icon = ScreenParts.Icon(card.Node, "AppIcon", BallSkins.Texture(0));
        icon.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(18f, -16f), new Vector2(30f, 30f));
        var app = ScreenParts.Label(card.Node, "App", "Pitchwing  ·  now", 19f, Faint);
        app.ShadowColor = null;
        app.Alignment = TextAnchor.MiddleLeft;
        app.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(58f, -16f), new Vector2(300f, 30f));

        var title = ScreenParts.Label(card.Node, "Title", "", 25f, Ink);
        title.ShadowColor = null;
        title.Bold = true;
        title.ShrinkToFit = true;
        title.Alignment = TextAnchor.MiddleLeft;
        // The rows are set by hand against the 500 by 118 card: 464 leaves 18 on both sides, the
        // title spans 48 to 80 below the top edge and the body 80 to 110. Changing Height means
        // moving these too.
        title.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(18f, -48f), new Vector2(464f, 32f));
        var body = ScreenParts.Label(card.Node, "Body", "", 21f, Ink);
        body.ShadowColor = null;
        body.ShrinkToFit = true;
        body.Alignment = TextAnchor.MiddleLeft;
        body.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(18f, -80f), new Vector2(464f, 30f));

        notice._card = card;
        notice._title = title;
        notice._body = body;
        card.SceneObject.SetActive(false);
        Instance = notice;
        return notice;
    }

    private void Display(string title, string body)
    {
        _title.Content = title;
        _body.Content = body;
        _shown = 0f;
        _showing = true;
        // Moved out of view before it is activated, so the card does not appear where the last
        // showing left it.
        Place(0f);
        _card.SceneObject.SetActive(true);
    }

    /// <summary>
    /// At 1 s the clock jumps to 4.2 s and the slide-out begins; at 4.4 s Math.Max keeps 4.4, so a
    /// late click cannot restart it.
    /// </summary>
    public void Hide()
    {
        if (!_showing) return;
        // Jump to the slide-out rather than vanish.
        _shown = Math.Max(_shown, ShowSeconds - SlideSeconds);
    }

    protected override void Update()
    {
        if (!_showing) return;
        // Real time: a notice must come and go while the game is paused or slowed.
        _shown += GameTime.UnscaledDeltaTime;
        if (_shown >= ShowSeconds)
        {
            _showing = false;
            _card.SceneObject.SetActive(false);
            return;
        }

        float slideIn = Math.Clamp(_shown / SlideSeconds, 0f, 1f);
        float slideOut = Math.Clamp((ShowSeconds - _shown) / SlideSeconds, 0f, 1f);
        // The smaller value wins: at 0.15 s slideIn is 0.5 and slideOut is 1, giving 0.5; at 4.35
        // s the roles are swapped.
        Place(Math.Min(slideIn, slideOut));
    }

    private void Place(float visible)
    {
        // Quadratic ease: 0 gives y = 132, which puts the 118-high card wholly above the window,
        // 0.5 gives 22.5, and 1 gives the resting -14.
        float eased = 1f - (1f - visible) * (1f - visible);
        _card.Rect.AnchoredPosition = new Vector2(0f, -Margin + (1f - eased) * (Height + Margin * 2f));
    }

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this notice, so a replacement already stored
        // there is kept.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
