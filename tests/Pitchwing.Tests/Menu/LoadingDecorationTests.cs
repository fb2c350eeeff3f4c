using Pitchwing.Engine;
using Pitchwing.Presentation;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Menu;

public sealed class LoadingDecorationTests
{
    private static SceneObject ShowLoading(MenuScene menu)
    {
        var loading = menu.Main.fadeCanvas!.Node.GetChild(1).SceneObject;
        loading.SetActive(true);
        return loading;
    }

    public static TheoryData<double, float> Swings => new()
    {
        // seconds, turn of the sign: −20 at the start, 0 a quarter swing later, +20 at half a swing.
        { 0.0, -20f },
        { Math.PI / 2 / 1.5, 0f },
        { Math.PI / 1.5, 20f },
        { 3 * Math.PI / 2 / 1.5, 0f },
        { 2 * Math.PI / 1.5, -20f },
    };

    [Theory]
    [MemberData(nameof(Swings))]
    public void TheSignSwingsBetweenItsTwoExtremes(double seconds, float turn)
    {
        using var menu = new MenuScene();
        var loading = ShowLoading(menu);
        var sign = loading.Node.Find("Sign")!.SceneObject;
        var pendulum = sign.GetComponent<MovePendulum>()!;
        menu.Host.Step();
        // The first frame's step has already run; go on to the wanted time.
        menu.Host.StepSeconds(seconds - pendulum.startTime);
        // Within a frame of the wanted time the sign moves at most half a degree.
        Assert.Equal(turn, sign.GetComponent<UIRect>()!.Rotation, 1f);
    }

    [Fact]
    public void TheDecorationsTurnWithFrameTimeAndStopWithTheClock()
    {
        using var menu = new MenuScene();
        var loading = ShowLoading(menu);
        var ball = loading.Node.Find("Ball")!.SceneObject.GetComponent<UIRect>()!;
        var spinner = loading.Node.Find("Spinner")!.SceneObject.GetComponent<UIRect>()!;
        var sign = loading.Node.Find("Sign")!.SceneObject.GetComponent<UIRect>()!;
        menu.Host.Step();
        float ball0 = ball.Rotation, spinner0 = spinner.Rotation;
        menu.Host.StepSeconds(0.25);
        // Clockwise: 180 and 200 degrees per second.
        Assert.Equal(Angles.Wrap180(ball0 - 45f), Angles.Wrap180(ball.Rotation), 1.5f);
        Assert.Equal(Angles.Wrap180(spinner0 - 50f), Angles.Wrap180(spinner.Rotation), 1.5f);

        GameTime.RequestTimeScale("test", 0f);
        float ball1 = ball.Rotation, spinner1 = spinner.Rotation, sign1 = sign.Rotation;
        menu.Host.StepFrames(30);
        Assert.Equal(ball1, ball.Rotation);
        Assert.Equal(spinner1, spinner.Rotation);
        Assert.Equal(sign1, sign.Rotation);
    }
}
