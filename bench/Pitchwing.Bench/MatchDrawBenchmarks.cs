using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Desktop.Rendering;
using Pitchwing.Engine;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Bench;

/// <summary>
/// Drawing one frame of the match in a real window (under Xvfb: llvmpipe) against a bare raylib
/// loop that issues the very mesh draws our renderer issued for that frame — same meshes, same
/// matrices, same textures — with raylib's default material, and then the very 2D calls our
/// interface painter made; the scene alone against the mesh draws alone. Needs a display; the
/// program leaves this class out with a message when there is none.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class MatchDrawBenchmarks
{
    private RaylibHost _host = null!;
    private BareFrame _draws = null!;
    private Raylib_cs.Material _bare;

    [Params("540x960", "1280x720")]
    public string Size { get; set; } = "540x960";

    [Params(false, true)]
    public bool Wall { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var parts = Size.Split('x');
        // A fixed seed: each side gets a window of its own, and all three must see the same frame.
        _host = BenchViews.OpenWindow(Wall ? BenchViews.MatchWall : BenchViews.Match, int.Parse(parts[0]), int.Parse(parts[1]));

        _draws = BareDraws.Record(_host);
        _bare = RL.LoadMaterialDefault();
        Console.WriteLine($"// {Size} wall {(Wall ? "on" : "off")}: {_host.Renderer.LastFrame.DrawCalls} draw calls, {_host.Renderer.LastFrame.Triangles} triangles, {_draws.Draws.Count} mesh draws and {_draws.Interface.Count} interface calls replayed");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "match draw (scene + UI)"), BenchmarkCategory(DrawRounds.Frame)]
    public void MatchDraw()
    {
        RL.BeginDrawing();
        _host.DrawFrame();
        RL.EndDrawing();
    }

    [Benchmark(Description = "match scene only"), BenchmarkCategory(DrawRounds.Scene)]
    public void MatchScene()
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
