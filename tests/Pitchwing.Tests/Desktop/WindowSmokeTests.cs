/*
 * Starts the built game as a separate process and judges it by its exit code, its output and the
 * screenshot it saves. One test checks the colours of the match scene, another compares a
 * screenshot of the demo scene with projections computed in this process by a HeadlessHost of the
 * same size. The last runs the game with no display at all. Failed exit codes are reported with
 * the whole run, since the process cannot be inspected afterwards.
 */
using System.Numerics;
using Pitchwing.Desktop.Demo;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Desktop;

/// <summary>The real executable in a real (virtual) window: it must draw, save the frame and exit cleanly.</summary>
[Collection(GameProcesses.Name)]
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitchwing-smoke-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that takes no screenshot leaves no folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [SkippableFact]
    public void MatchSceneIsDrawnWithPitchAndGoal()
    {
        // Neither folder in this path exists yet, so the game has to create them.
        string shot = Path.Combine(_folder, "nested", "shot.png");
        var run = DesktopExecutable.RunUnderXvfb("--scene", "1", "--seed", "1", "--frames", "120", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), "no screenshot was written\n" + run);
        var picture = DesktopExecutable.LoadPicture(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        int pixels = picture.Width * picture.Height;
        Assert.True(picture.DistinctColours() > 2000, $"only {picture.DistinctColours()} colours: not a drawn scene");
        int green = picture.Count(Picture.IsPitchGreen);
        int white = picture.Count(Picture.IsWhite);
        // At 540 x 960 there are 518,400 pixels, so the pitch must cover more than 103,680.
        Assert.True(green > pixels / 5, $"pitch green covers {green} of {pixels} pixels");
        Assert.True(white > 1000, $"goal white covers {white} pixels");
    }

    /// <summary>
    /// The picture agrees with the engine's own projection: each object's centre, projected with
    /// Camera.WorldToScreenPoint, lands on a pixel of that object's colour — in portrait and in
    /// landscape — and the object at +x (camera looking along +z) is right of the centre.
    /// </summary>
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(800, 450)]
    public void DrawnPixelsAgreeWithWorldToScreenPoint(int width, int height)
    {
        string shot = Path.Combine(_folder, $"demo-{width}x{height}.png");
        var run = DesktopExecutable.RunUnderXvfb("--scene", DemoScene.Index.ToString(), "--size", $"{width}x{height}", "--frames", "30", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.ToString());
        var picture = DesktopExecutable.LoadPicture(shot);
        Assert.Equal((width, height), (picture.Width, picture.Height));

        using var host = new HeadlessHost(width, height);
        DemoScene.Register(host.Runtime);
        host.Runtime.Scenes.LoadImmediately(DemoScene.Index);
        // The game drew 30 frames while this host takes a single step, so the comparison relies on
        // the camera and the three objects standing at the same places in both.
        host.Step();
        var camera = Camera.Main!;

        // The tests compare channels instead of exact colours, which leaves room for shading:
        // (200, 60, 50) still counts as red because 200 exceeds 120 and twice each of the others.
        var cases = new (string Name, Func<byte, byte, byte, bool> Looks)[]
        {
            ("Red sphere", (r, g, b) => r > 120 && r > 2 * g && r > 2 * b),
            ("Blue box", (r, g, b) => b > 120 && b > 2 * r && b > g + 40),
            ("White bar", Picture.IsWhite),
        };
        foreach (var (name, looks) in cases)
        {
            var centre = host.Runtime.FindByName(name)!.Node.Position;
            var screen = camera.WorldToScreenPoint(centre);
            var (r, g, b) = picture.AtScreenPoint(screen.X, screen.Y);
            Assert.True(looks(r, g, b), $"{name} projects to ({screen.X:0.0}, {screen.Y:0.0}) at {width}x{height} but the pixel there is ({r}, {g}, {b})");
        }

        float red = camera.WorldToScreenPoint(host.Runtime.FindByName("Red sphere")!.Node.Position).X;
        float blue = camera.WorldToScreenPoint(host.Runtime.FindByName("Blue box")!.Node.Position).X;
        Assert.True(red > width / 2f && blue < width / 2f, $"+x must be drawn right of centre: red at {red}, blue at {blue}");
        // Without this, red on the right of the picture would not show that +x is drawn there.
        Assert.True(host.Runtime.FindByName("Red sphere")!.Node.Position.X > 0f);
    }

    /// <summary>
    /// With a frame limit the game can run headless and exit with 0; without one it must stop with
    /// 1 and say why. The message may come on either stream, so both are searched.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "99", "--frames", "5" }, 0, "headless")]
    [InlineData(new[] { "--scene", "99" }, 1, "no display")]
    public void WithoutADisplayItFallsBackOrExplains(string[] args, int exitCode, string message)
    {
        var run = DesktopExecutable.RunDirect(removeDisplay: true, args);
        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Contains(message, run.Output + run.Error, StringComparison.OrdinalIgnoreCase);
    }
}
