/*
 * Builds the menu's cross-promotion controls and ties their clicks together. AttachMenu creates
 * the open button, the other-games window and the video popup, wires the buttons, then returns
 * them all in a MenuPromotion. The record looks up the two social buttons by name inside the
 * window.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Services.Outreach;

namespace Pitchwing.Scenes;

/// <summary>The menu's way to the other games: its button, the other-games window and the video popup.</summary>
public sealed record MenuPromotion(Button Open, SceneObject Window, Button Trailer, Button Close, StreamVideo Video)
{
    /// <summary>
    /// Searched again at each read; renaming the Card or Twitter node makes this throw.
    /// </summary>
    public Button Twitter => Window.Node.Find("Card")!.Find("Twitter")!.SceneObject.GetComponent<Button>()!;

    public Button Facebook => Window.Node.Find("Card")!.Find("Facebook")!.SceneObject.GetComponent<Button>()!;

    public Button[] Buttons => [Open, Trailer, Twitter, Close, Facebook];

    /// <summary>Top first, for the back key.</summary>
    public SceneObject[] Windows => [Video.WatchVideoCanvas!, Window];
}

public static class PromotionSetup
{
    public static MenuPromotion AttachMenu(Runtime runtime, Node ui)
    {
        var open = UIFactory.CreateButton(ui, "MoreGames", "MORE GAMES", new Vector2(200f, 64f), HudStyle.Secondary, 24f);
        open.GetComponent<UIRect>()!.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-16f, 16f), new Vector2(200f, 64f));
        var window = PromotionScreens.BuildOtherGames(ui, out var close, out var trailer);
        var video = PromotionScreens.BuildVideoPopup(runtime);
        // Opening and closing only toggle the window's active state, so one window serves each
        // visit.
        open.OnClick += () => window.SetActive(true);
        close.OnClick += () => window.SetActive(false);
        trailer.OnClick += video.PlayCrossPromotionVideo;
        return new MenuPromotion(open, window, trailer, close, video);
    }
}
