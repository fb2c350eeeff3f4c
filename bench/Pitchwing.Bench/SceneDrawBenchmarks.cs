using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Desktop.Rendering;
using Pitchwing.Engine;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Bench;

/// <summary>
/// One drawn frame of the duel, of a replay halfway through, of an ad card over the match and of
/// the menu (whose unchanging stadium is shown from its picture, as in play), in a
/// real window, against the bare raylib loop of the same mesh draws and interface calls (the scene
/// alone against the mesh draws alone). Needs a display.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SceneDrawBenchmarks
{
    private RaylibHost _host = null!;
    private BareFrame _draws = null!;
    private Raylib_cs.Material _bare;

    [Params(BenchViews.Duel, BenchViews.Replay, BenchViews.AdCard, BenchViews.Menu)]
    public string View { get; set; } = BenchViews.Duel;

    [Params("540x960", "1280x720")]
    public string Size { get; set; } = "540x960";

    [GlobalSetup]
    public void Setup()
    {
        var parts = Size.Split('x');
        _host = BenchViews.OpenWindow(View, int.Parse(parts[0]), int.Parse(parts[1]));
        _draws = BareDraws.Record(_host);
        _bare = RL.LoadMaterialDefault();
        Console.WriteLine($"// {View} {Size}: {_host.Renderer.LastFrame.DrawCalls} draw calls, {_host.Renderer.LastFrame.Triangles} triangles, {_draws.Draws.Count} mesh draws and {_draws.Interface.Count} interface calls replayed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Under a card the scene is drawn into a still now and then; how often tells whether the still was used.
        if (_host.StillRenders > 0) Console.WriteLine($"// {View} {Size}: the scene was drawn into the still {_host.StillRenders} times");
        _host.Dispose();
    }

    [Benchmark(Description = "frame (scene + UI)"), BenchmarkCategory(DrawRounds.Frame)]
    public void Frame()
    {
        RL.BeginDrawing();
        _host.DrawFrame();
        RL.EndDrawing();
    }

    [Benchmark(Description = "scene only"), BenchmarkCategory(DrawRounds.Scene)]
    public void SceneOnly()
    {
        RL.BeginDrawing();
        _host.Renderer.Render(_host.Runtime);
        RL.EndDrawing();
    }

    [Benchmark(Baseline = true, Description = "bare raylib, same draws and UI calls"), BenchmarkCategory(DrawRounds.Frame)]
    public void BareWithInterface() => BareDraws.Frame(_draws, _bare, withInterface: true);

    [Benchmark(Baseline = true, Description = "bare raylib, same draws"), BenchmarkCategory(DrawRounds.Scene)]
    public void BareLoop() => BareDraws.Frame(_draws, _bare);
}
