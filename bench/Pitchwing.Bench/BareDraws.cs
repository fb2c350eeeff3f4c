using System.Numerics;
using Pitchwing.Desktop.Rendering;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Pitchwing.Bench;

/// <summary>The baseline of the draw benchmarks: the mesh draws our renderer issued, replayed through bare raylib.</summary>
internal static unsafe class BareDraws
{
    /// <summary>Records the draws of one steady frame of the host's current scene.</summary>
    public static List<SceneRenderer.RecordedDraw> Record(Pitchwing.Desktop.Hosting.RaylibHost host)
    {
        // Steady as the benchmarks see it: players standing still are drawn from their picture by then.
        for (int i = 0; i < 8; i++)
        {
            RL.BeginDrawing();
            host.Renderer.Render(host.Runtime);
            RL.EndDrawing();
        }

        var draws = new List<SceneRenderer.RecordedDraw>();
        host.Renderer.Recorder = draws;
        RL.BeginDrawing();
        host.Renderer.Render(host.Runtime);
        RL.EndDrawing();
        host.Renderer.Recorder = null;
        return draws;
    }

    public static void Frame(List<SceneRenderer.RecordedDraw> draws, Raylib_cs.Material bare)
    {
        RL.BeginDrawing();
        Submit(draws, bare);
        RL.EndDrawing();
    }

    /// <summary>The frame's drawing without the swap.</summary>
    public static void Submit(List<SceneRenderer.RecordedDraw> draws, Raylib_cs.Material bare)
    {
        RL.ClearBackground(new Raylib_cs.Color(120, 160, 200, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlFrame.CulledFace);
        var projection = new Matrix4x4(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        var view = projection;
        foreach (var d in draws)
        {
            if (d.Projection != projection) Rlgl.SetMatrixProjection(projection = d.Projection);
            if (d.View != view) Rlgl.SetMatrixModelView(view = d.View);
            bare.Maps[0].Texture = d.Texture;
            RL.DrawMesh(d.Mesh, bare, d.Transform);
        }

        Rlgl.SetCullFace(GlFrame.DefaultCulledFace);
        Rlgl.DisableDepthTest();
        Rlgl.DrawRenderBatchActive();
    }
}
