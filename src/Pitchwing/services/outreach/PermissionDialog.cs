using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Scenes;

namespace Pitchwing.Services.Outreach;

/// <summary>The player's answer in the notification dialog.</summary>
public enum PermissionAnswer { Allow, NotNow, Deny }

/// <summary>
/// The in-window question for the notification permission, over everything else on screen.
/// "Not now" asks again next run; "Don't allow" is remembered.
/// </summary>
public sealed class PermissionDialog : Component
{
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);

    private Action<PermissionAnswer>? _answered;

    public Button Allow { get; private set; } = null!;
    public Button NotNow { get; private set; } = null!;
    public Button Deny { get; private set; } = null!;

    /// <summary>Opens the dialog; <paramref name="answered"/> runs once, on the main thread, with the button pressed.</summary>
    public static PermissionDialog Open(Runtime runtime, Action<PermissionAnswer> answered)
    {
        var canvas = UIFactory.CreateCanvas(runtime, "NotificationPermission", 90);
        canvas.SceneObject.KeepAcrossScenes = true;
        ScreenParts.Window(canvas.Node, "Window", "NOTIFICATIONS", 480f, out var card, 0.6f);
        // Opaque: it often opens over another window, whose words must not show through.
        if (card.SceneObject.GetComponent<Image>() is { } face) face.Color = face.Color with { A = 1f };
        var body = ScreenParts.Label(card, "Body",
            "Allow Pitchwing to send you notifications?\n\nNow and then, while you are away, a short reminder that the goal is waiting.",
            25f, Color.White);
        body.Wrap = true;
        body.Rect.Stretch(34f, 250f, 34f, 96f);

        var dialog = canvas.AddComponent<PermissionDialog>();
        dialog._answered = answered;
        dialog.Allow = AnswerButton(card, "Allow", "ALLOW", HudStyle.Primary, 146f, 84f, 32f);
        dialog.NotNow = AnswerButton(card, "NotNow", "NOT NOW", HudStyle.Secondary, 76f, 62f, 26f);
        dialog.Deny = AnswerButton(card, "Deny", "DON'T ALLOW", HudStyle.Panel, 16f, 52f, 22f);
        dialog.Deny.GetComponent<Image>()!.BorderColor = new Color(1f, 1f, 1f, 0.3f);
        dialog.Allow.OnClick += () => dialog.Answer(PermissionAnswer.Allow);
        dialog.NotNow.OnClick += () => dialog.Answer(PermissionAnswer.NotNow);
        dialog.Deny.OnClick += () => dialog.Answer(PermissionAnswer.Deny);
        return dialog;
    }

    private static Button AnswerButton(Node card, string name, string label, Color colour, float y, float height, float size)
    {
        var button = UIFactory.CreateButton(card, name, label, new Vector2(340f, height), colour, size);
        button.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(0f, y), new Vector2(340f, height));
        return button;
    }

    public void Answer(PermissionAnswer answer)
    {
        var answered = _answered;
        if (answered is null) return;
        _answered = null;
        Destroy(SceneObject);
        answered(answer);
    }
}
