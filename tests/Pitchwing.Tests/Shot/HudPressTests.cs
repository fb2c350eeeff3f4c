/*
 * Checks that a press landing on a HUD button belongs to the button and does not kick the ball,
 * even when the pointer was over the ball one frame earlier. The tests find a button by name, aim
 * at the centre of its screen rectangle and script the jump, for mouse and for touch. The last
 * test is the counterpart: a drag from the ball itself does kick.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Presentation;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Shot;

public sealed class HudPressTests
{
    /// <summary>
    /// The flag selects touch samples instead of mouse samples.
    /// </summary>
    public static TheoryData<string, bool> Buttons => new()
    {
        { "WallToggle", false },
        { "WallToggle", true },
        { "RefreshButton", false },
        { "Mode", false },
        { "Pause", true },
    };

    /// <summary>
    /// The pointer rests over the ball, then jumps onto a button and goes down in one frame, as a
    /// real mouse reports it, and drags upward far and fast enough to kick from anywhere else.
    /// </summary>
    [Theory]
    [MemberData(nameof(Buttons))]
    public void ADragThatStartsOnAHudButtonNeverKicks(string button, bool asTouch)
    {
        using var scene = new MatchScene();
        scene.Script.AsTouch = asTouch;
        var target = scene.Runtime.FindByName(button)!.GetComponent<UIRect>()!.GetScreenRect();
        var press = new Vector2(target.X + target.Width * 0.5f, target.Y + target.Height * 0.5f);
        scene.Script.Add(PointerSample.Up(scene.BallPixel));
        scene.Host.Step();
        scene.Script.Add(new PointerSample(true, press));
        // Six moves of 60 px climb 360 px in all, far beyond the 100 px that kicks from the ball.
        for (int i = 1; i <= 6; i++) scene.Script.Add(new PointerSample(true, press + new Vector2(0f, 60f * i)));
        scene.Script.Add(PointerSample.Up(press + new Vector2(0f, 360f)));
        // The press, six moves and the release take eight frames; the ninth is spare.
        scene.Host.StepFrames(9);

        Assert.False(scene.Shoot._isShoot, $"a drag from {button} kicked");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APressOnWallFromElsewhereInOneFrameTogglesTheWall(bool asTouch)
    {
        using var scene = new MatchScene();
        scene.Script.AsTouch = asTouch;
        var target = scene.Runtime.FindByName("WallToggle")!.GetComponent<UIRect>()!.GetScreenRect();
        var press = new Vector2(target.X + target.Width * 0.5f, target.Y + target.Height * 0.5f);
        scene.Script.Add(PointerSample.Up(scene.BallPixel));
        scene.Script.Add(new PointerSample(true, press));
        scene.Script.Add(PointerSample.Up(press));
        scene.Host.StepFrames(3);

        // The wall starts off, so it is on only if the press toggled it an odd number of times.
        Assert.True(DemoShoot.share!.IsWallKick);
        Assert.False(scene.Shoot._isShoot);
    }

    [Fact]
    public void ADragFromTheBallStillKicks()
    {
        // A negative result would mean that no frame produced a kick.
        using var scene = new MatchScene();
        Assert.True(scene.Kick(0f, 200f) >= 0);
    }
}
