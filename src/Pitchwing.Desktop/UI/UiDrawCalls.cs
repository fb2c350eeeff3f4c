using System.Numerics;
using RL = Raylib_cs.Raylib;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RlTexture = Raylib_cs.Texture2D;

namespace Pitchwing.Desktop.UI;

/// <summary>
/// The raylib calls the painter draws with, passed straight on. While <see cref="Recorder"/> is
/// set they are also kept, so a benchmark can replay a frame's interface through bare raylib and
/// compare like with like. Main thread only, as drawing is.
/// </summary>
internal static class UiDrawCalls
{
    /// <summary>Where this frame's calls are kept, or null (always, in the game).</summary>
    public static List<UiDrawCall>? Recorder { get; set; }

    public static void DrawTexturePro(RlTexture texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RlColor tint)
    {
        RL.DrawTexturePro(texture, source, dest, origin, rotation, tint);
        Recorder?.Add(new UiDrawCall(UiDrawKind.TexturePro, tint) { Texture = texture, Source = source, Dest = dest, Origin = origin, Rotation = rotation });
    }

    public static void DrawRectangleRec(Rectangle rect, RlColor color)
    {
        RL.DrawRectangleRec(rect, color);
        Recorder?.Add(new UiDrawCall(UiDrawKind.RectangleRec, color) { Dest = rect });
    }

    public static void DrawRectanglePro(Rectangle rect, Vector2 origin, float rotation, RlColor color)
    {
        RL.DrawRectanglePro(rect, origin, rotation, color);
        Recorder?.Add(new UiDrawCall(UiDrawKind.RectanglePro, color) { Dest = rect, Origin = origin, Rotation = rotation });
    }

    public static void DrawRing(Vector2 centre, float inner, float outer, float start, float end, int segments, RlColor color)
    {
        RL.DrawRing(centre, inner, outer, start, end, segments, color);
        Recorder?.Add(new UiDrawCall(UiDrawKind.Ring, color) { Origin = centre, Arc = new UiArc(inner, outer, start, end), Segments = segments });
    }

    public static void DrawCircleSector(Vector2 centre, float radius, float start, float end, int segments, RlColor color)
    {
        RL.DrawCircleSector(centre, radius, start, end, segments, color);
        Recorder?.Add(new UiDrawCall(UiDrawKind.CircleSector, color) { Origin = centre, Arc = new UiArc(0f, radius, start, end), Segments = segments });
    }

    public static void BeginBlendMode(RlBlend mode)
    {
        RL.BeginBlendMode(mode);
        Recorder?.Add(new UiDrawCall(UiDrawKind.BeginBlend, default) { Segments = (int)mode });
    }

    public static void EndBlendMode()
    {
        RL.EndBlendMode();
        Recorder?.Add(new UiDrawCall(UiDrawKind.EndBlend, default));
    }

    public static void SetShapesTexture(RlTexture texture, Rectangle source)
    {
        RL.SetShapesTexture(texture, source);
        Recorder?.Add(new UiDrawCall(UiDrawKind.ShapesTexture, default) { Texture = texture, Source = source });
    }

    /// <summary>Issues recorded calls again, with nothing of the painter in between.</summary>
    public static void Replay(List<UiDrawCall> calls)
    {
        foreach (var c in calls)
        {
            var a = c.Arc;
            switch (c.Kind)
            {
                case UiDrawKind.TexturePro: RL.DrawTexturePro(c.Texture, c.Source, c.Dest, c.Origin, c.Rotation, c.Color); break;
                case UiDrawKind.RectangleRec: RL.DrawRectangleRec(c.Dest, c.Color); break;
                case UiDrawKind.RectanglePro: RL.DrawRectanglePro(c.Dest, c.Origin, c.Rotation, c.Color); break;
                case UiDrawKind.Ring: RL.DrawRing(c.Origin, a.Inner, a.Outer, a.Start, a.End, c.Segments, c.Color); break;
                case UiDrawKind.CircleSector: RL.DrawCircleSector(c.Origin, a.Outer, a.Start, a.End, c.Segments, c.Color); break;
                case UiDrawKind.BeginBlend: RL.BeginBlendMode((RlBlend)c.Segments); break;
                case UiDrawKind.EndBlend: RL.EndBlendMode(); break;
                case UiDrawKind.ShapesTexture: RL.SetShapesTexture(c.Texture, c.Source); break;
            }
        }
    }
}

internal enum UiDrawKind
{
    TexturePro,
    RectangleRec,
    RectanglePro,
    Ring,
    CircleSector,
    BeginBlend,
    EndBlend,
    ShapesTexture,
}

/// <summary>One recorded call; the fields a kind does not use stay default.</summary>
internal readonly record struct UiDrawCall(UiDrawKind Kind, RlColor Color)
{
    public RlTexture Texture { get; init; }
    public Rectangle Source { get; init; }
    public Rectangle Dest { get; init; }
    public Vector2 Origin { get; init; }
    public float Rotation { get; init; }
    public UiArc Arc { get; init; }

    /// <summary>A ring's or sector's segments, or a blend mode.</summary>
    public int Segments { get; init; }
}

/// <summary>A ring's radii and angles (a sector's inner radius is 0).</summary>
internal readonly record struct UiArc(float Inner, float Outer, float Start, float End);
