/*
 * Checks the dark cover a match starts under: it must not catch the pointer, even over the ball,
 * so a kick can begin during the fade, and it must be inactive once the fade is over.
 */
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Scenes;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Match;

public sealed class MatchFadeTests
{
    [Fact]
    public void TheMatchComesInFromDarkWithoutHoldingThePointer()
    {
        using var scene = new MatchScene();
        var fade = GameManager.instance!.fadeCanvas!;
        Assert.True(fade.ActiveSelf);
        var cover = fade.GetComponentInChildren<Image>()!;
        Assert.True(cover.Color.A > 0.5f);
        Assert.False(cover.RaycastTarget);
        Assert.False(Pitchwing.Engine.UI.IsPointerOverUI(scene.BallPixel));

        scene.Host.StepSeconds(FadeOnShow.Seconds + 0.1);
        Assert.False(fade.ActiveSelf);
    }
}
