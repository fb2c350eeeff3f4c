using System.Numerics;
using Pitchwing.Desktop.Rendering;
using Pitchwing.Desktop.UI;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Pitchwing.Bench;

/// <summary>One steady frame as raylib calls: the mesh draws of the scene and the interface's 2D calls.</summary>
internal sealed record BareFrame(List<SceneRenderer.RecordedDraw> Draws, List<UiDrawCall> Interface);

/// <summary>
/// The baseline of the draw benchmarks: the draws our renderer issued, and the 2D calls our
/// interface painter made, replayed through bare raylib with nothing of ours in between.
/// </summary>
internal static unsafe class BareDraws
{
    /// <summary>Records the draws and the interface calls of one steady frame of the host's current view.</summary>
    public static BareFrame Record(Pitchwing.Desktop.Hosting.RaylibHost host)
    {
        // Steady as the benchmarks see it: players standing still are drawn from their picture by
        // then, and every text is laid out.
        for (int i = 0; i < 8; i++)
        {
            RL.BeginDrawing();
            host.DrawFrame();
            RL.EndDrawing();
        }

        var draws = new List<SceneRenderer.RecordedDraw>();
        host.Renderer.Recorder = draws;
        RL.BeginDrawing();
        host.Renderer.Render(host.Runtime);
        RL.EndDrawing();
        host.Renderer.Recorder = null;

        // The interface of the whole frame (under a card: the still and the card's calls).
        var calls = new List<UiDrawCall>();
        RL.BeginDrawing();
        UiDrawCalls.Recorder = calls;
        try
        {
            host.DrawFrame();
        }
        finally
        {
            UiDrawCalls.Recorder = null;
        }

        RL.EndDrawing();
        return new BareFrame(draws, calls);
    }

    /// <summary>A frame of the scene's draws, and of the interface's calls when <paramref name="withInterface"/>.</summary>
    public static void Frame(BareFrame frame, Raylib_cs.Material bare, bool withInterface = false)
    {
        RL.BeginDrawing();
        Draw(frame, bare, withInterface);
        RL.EndDrawing();
    }

    /// <summary>The frame's drawing without the swap, the interface's calls after the scene's when <paramref name="withInterface"/>.</summary>
    public static void Draw(BareFrame frame, Raylib_cs.Material bare, bool withInterface)
    {
        Submit(frame.Draws, bare);
        if (!withInterface) return;
        UiDrawCalls.Replay(frame.Interface);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The scene's drawing without the swap.</summary>
    public static void Submit(List<SceneRenderer.RecordedDraw> draws, Raylib_cs.Material bare)
    {
        RL.ClearBackground(new Raylib_cs.Color(120, 160, 200, 255));
        Rlgl.DrawRenderBatchActive();
        // The 2D matrices the frame began with, for whatever is drawn after the scene.
        var screenProjection = Rlgl.GetMatrixProjection();
        var screenView = Rlgl.GetMatrixModelview();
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
        Rlgl.SetMatrixProjection(screenProjection);
        Rlgl.SetMatrixModelView(screenView);
    }
}
