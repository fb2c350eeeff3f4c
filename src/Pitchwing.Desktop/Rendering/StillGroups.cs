using System.Numerics;
using System.Runtime.InteropServices;
using Pitchwing.Engine;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlPixelFormat = Raylib_cs.PixelFormat;
using RlTexture = Raylib_cs.Texture2D;
using Rlgl = Raylib_cs.Rlgl;

namespace Pitchwing.Desktop.Rendering;

/// <summary>What a frame's view is drawn with; any change to it changes every merged group's pixels.</summary>
internal readonly record struct StillView(
    object Camera, Matrix4x4 ViewProjection, Vector3 Eye, int Width, int Height,
    Vector3 Sun, Color SunColor, Color Ambient, Color FogColor, Vector2 Fog);

/// <summary>How a merged group is drawn this frame, besides its parts' placements.</summary>
internal readonly record struct MergedLook(uint Vao, bool Fogged, uint Texture, Color Color, Vector2 UvScale, bool TwoSided, bool Mirrored);

/// <summary>
/// The picture and depth of merged groups that stand still under a still view — a wall waiting
/// for the kick — read back from the window once and put back each frame as one quad that
/// writes their depth. On llvmpipe every triangle of a player is set up on the thread that
/// draws (about 0.1 ms a player at 500 triangles); the quad's pixels are tested on its workers.
/// Any change to a member (a part moved, another cut, colour, texture) or to the view, or
/// another group standing still, takes the picture again or drops it.
/// </summary>
internal sealed unsafe class StillGroups : IDisposable
{
    /// <summary>Frames a group and the view stay unchanged before their picture is taken.</summary>
    public const int StillFramesBeforeCapture = 3;

    public const int MaxMembers = 16;

    private readonly ShaderProgram _program;
    private readonly int _rectLocation;
    private readonly int _originLocation;
    private readonly MergedGpu?[] _members = new MergedGpu?[MaxMembers];
    private int _memberCount;
    private RlTexture _color;
    private RlTexture _depth;
    private byte* _colorPixels;
    private float* _depthPixels;
    private int _capacity;
    private int _x, _y;
    private Vector4 _ndc;
    private int _capturedAt;
    private bool _valid;
    private bool _broken;

    public StillGroups()
    {
        _program = new ShaderProgram("still groups", ShaderSources.Plain(ShaderSources.StillVertex), ShaderSources.Plain(ShaderSources.StillFragment));
        _rectLocation = _program.Location("rect");
        _originLocation = _program.Location("origin");
        if (_program.Compiled) _program.Shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MapDiffuse + 1] = _program.Location("depthTexture");
    }

    /// <summary>False without the program or GL's read-back, or after a picture came back empty.</summary>
    public bool Available => _program.Compiled && GlEntryPoints.ReadPixels != null && !_broken;

    /// <summary>Pictures taken so far.</summary>
    public int Captures { get; private set; }

    /// <summary>Whether the kept picture shows exactly these groups, none changed since it was taken.</summary>
    public bool Shows(ReadOnlySpan<MergedGpu> groups, int viewChangedAt)
    {
        if (!_valid || groups.Length != _memberCount || viewChangedAt >= _capturedAt) return false;
        for (int i = 0; i < groups.Length; i++)
        {
            if (!ReferenceEquals(groups[i], _members[i]) || groups[i].ChangedAt >= _capturedAt) return false;
        }

        return true;
    }

    /// <summary>
    /// The window rectangle the groups' boxes cover, in framebuffer pixels from the bottom left;
    /// false when a box reaches behind the eye or off the window entirely.
    /// </summary>
    public static bool Cover(ReadOnlySpan<MergedGpu> groups, Matrix4x4 viewProjection, int width, int height, out int x, out int y, out int w, out int h)
    {
        x = y = w = h = 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var g in groups)
        {
            var b = g.Bounds;
            for (int corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                var clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
                if (clip.W <= 1e-3f) return false;
                float px = (clip.X / clip.W + 1f) * 0.5f * width, py = (clip.Y / clip.W + 1f) * 0.5f * height;
                minX = MathF.Min(minX, px);
                maxX = MathF.Max(maxX, px);
                minY = MathF.Min(minY, py);
                maxY = MathF.Max(maxY, py);
            }
        }

        // A pixel of margin for the rasteriser's rounding at the boxes' edges.
        int x0 = Math.Max(0, (int)MathF.Floor(minX) - 1), y0 = Math.Max(0, (int)MathF.Floor(minY) - 1);
        int x1 = Math.Min(width, (int)MathF.Ceiling(maxX) + 1), y1 = Math.Min(height, (int)MathF.Ceiling(maxY) + 1);
        if (x1 <= x0 || y1 <= y0) return false;
        (x, y, w, h) = (x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary>
    /// Reads back what the groups, drawn alone over a cleared depth, left in the rectangle, and
    /// keeps it for the next frames; call right after drawing them.
    /// </summary>
    public void Capture(ReadOnlySpan<MergedGpu> groups, int frame, int x, int y, int w, int h, int windowWidth, int windowHeight)
    {
        Drop();
        if (groups.Length > MaxMembers) return;
        int n = w * h;
        if (n > _capacity)
        {
            Free();
            _colorPixels = (byte*)NativeMemory.Alloc((nuint)n * 4);
            _depthPixels = (float*)NativeMemory.Alloc((nuint)n * sizeof(float));
            _capacity = n;
        }

        Rlgl.DrawRenderBatchActive();
        GlEntryPoints.ReadPixels(x, y, w, h, GlEntryPoints.Rgba, GlEntryPoints.UnsignedByte, _colorPixels);
        GlEntryPoints.ReadPixels(x, y, w, h, GlEntryPoints.DepthComponent, GlEntryPoints.Float, _depthPixels);
        bool any = false;
        for (int i = 0; i < n && !any; i++) any = _depthPixels[i] < 1f;
        if (!any)
        {
            // Nothing came back (a driver that cannot read depth): draw the groups every frame from now on.
            _broken = true;
            Log.Warning("renderer: the window's depth could not be read back; standing players are drawn every frame");
            return;
        }

        UnloadTextures();
        _color = Upload(_colorPixels, w, h, RlPixelFormat.UncompressedR8G8B8A8);
        _depth = Upload(_depthPixels, w, h, RlPixelFormat.UncompressedR32);
        if (_color.Id == 0 || _depth.Id == 0)
        {
            UnloadTextures();
            return;
        }

        (_x, _y) = (x, y);
        _ndc = new Vector4(2f * x / windowWidth - 1f, 2f * y / windowHeight - 1f, 2f * (x + w) / windowWidth - 1f, 2f * (y + h) / windowHeight - 1f);
        for (int i = 0; i < groups.Length; i++) _members[i] = groups[i];
        _memberCount = groups.Length;
        _capturedAt = frame;
        _valid = true;
        Captures++;
    }

    /// <summary>Puts the picture and its depth back (the members are not drawn this frame).</summary>
    public void Draw(RlMesh quad, List<SceneRenderer.RecordedDraw>? recorder)
    {
        _program.Set(_rectLocation, _ndc);
        _program.Set(_originLocation, new Vector2(_x, _y));
        _program.Material.Maps[0].Texture = _color;
        _program.Material.Maps[1].Texture = _depth;
        Rlgl.DisableBackfaceCulling();
        RL.DrawMesh(quad, _program.Material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        if (recorder is not null)
        {
            // The bare loop draws the same quad with the picture, placed by its transform.
            var place = Matrix4x4.CreateScale((_ndc.Z - _ndc.X) * 0.5f, (_ndc.W - _ndc.Y) * 0.5f, 1f)
                * Matrix4x4.CreateTranslation((_ndc.X + _ndc.Z) * 0.5f, (_ndc.Y + _ndc.W) * 0.5f, 0f);
            recorder.Add(new SceneRenderer.RecordedDraw(quad, GlFrame.ToRaylib(place), _color, Matrix4x4.Identity, Matrix4x4.Identity));
        }
    }

    /// <summary>Forgets the picture; the next still frames take a new one.</summary>
    public void Drop()
    {
        _valid = false;
        Array.Clear(_members);
        _memberCount = 0;
    }

    private static RlTexture Upload(void* pixels, int w, int h, RlPixelFormat format)
    {
        uint id = Rlgl.LoadTexture(pixels, w, h, format, 1);
        return new RlTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = format };
    }

    private void UnloadTextures()
    {
        if (_color.Id != 0) Rlgl.UnloadTexture(_color.Id);
        if (_depth.Id != 0) Rlgl.UnloadTexture(_depth.Id);
        _color = default;
        _depth = default;
    }

    private void Free()
    {
        if (_colorPixels != null) NativeMemory.Free(_colorPixels);
        if (_depthPixels != null) NativeMemory.Free(_depthPixels);
        _colorPixels = null;
        _depthPixels = null;
        _capacity = 0;
    }

    public void Dispose()
    {
        Drop();
        UnloadTextures();
        Free();
        _program.Dispose();
    }
}
