using System.Numerics;
using Pitchwing.Engine;
using RL = Raylib_cs.Raylib;
using RlBlend = Raylib_cs.BlendMode;
using RlPixelFormat = Raylib_cs.PixelFormat;
using RlTexture = Raylib_cs.Texture2D;
using Rlgl = Raylib_cs.Rlgl;

namespace Pitchwing.Desktop.Rendering;

/// <summary>Counts of the last rendered frame.</summary>
public struct RenderCounts
{
    public int DrawCalls;
    public int Meshes;
    public int Triangles;
    public int Culled;
    public int Transparent;
    public int Shadows;
    public int MeshUploads;
    public int TextureUploads;

    /// <summary>The scene had not changed: its kept picture was shown instead.</summary>
    public bool FromPicture;
}

/// <summary>
/// Draws what <see cref="RenderSystem"/> describes: each enabled camera in depth order clears
/// (sky, colour or depth), then opaque meshes, blob shadows, and transparent meshes, trails and
/// particles back to front. Views and projections come from the engine camera through
/// <see cref="GlFrame"/>, so pixels agree with <see cref="Camera.WorldToScreenPoint"/>.
/// Needs a window; nothing here is touched on the headless path.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int EvictEveryFrames = 120;
    private const float ShadowGroundHeight = 0.01f;
    private const float ShadowFadeHeight = 3f;
    private const float ShadowMaxAlpha = 0.45f;

    private static readonly Material FallbackMaterial = new("Diffuse", "fallback");

    private readonly GpuMeshCache _meshes = new();
    private readonly GpuTextureCache _textures = new();
    private readonly MergedMeshCache _merged = new();
    private readonly StillGroups _still = new();
    private readonly List<MergedGpu> _stillCandidates = new(StillGroups.MaxMembers);
    private StillView _view;
    private int _viewChangedAt;
    private int _preparedRenderers = -1;
    private int _warmInFrames;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Renderer, object> _warmed = [];
    private Matrix4x4 _viewProjection;

    /// <summary>Passes left out of the frame, to find what each costs (the bench tools only).</summary>
    internal ScenePasses LeaveOut { get; set; }

    /// <summary>Off draws every player in full and every flat mesh, as before the savings (the bench tools only).</summary>
    internal bool Economies { get; set; } = true;

    /// <summary>Off draws standing groups every frame instead of from their kept picture (tests compare the two).</summary>
    internal bool KeepsStills { get; set; } = true;

    /// <summary>Pictures of standing groups taken so far.</summary>
    internal int StillCaptures => _still.Captures;

    /// <summary>Off draws an unchanging scene every frame instead of from its kept picture (tests compare the two).</summary>
    internal bool KeepsScenePicture { get; set; } = true;

    /// <summary>Pictures of a whole unchanging scene taken so far.</summary>
    internal int ScenePictures => _picture.Captures;

    private readonly ScenePicture _picture = new();
    private ulong _movingFrames;
    private Vector3 _cameraPosition;
    private float _pixelsPerRadian = 1f;
    private readonly List<MergedGpu> _groups = new(16);
    private readonly ShaderProgram _lit;
    private readonly ShaderProgram _skinned;
    private readonly ShaderProgram _skinnedNear;
    private float _fogStart = float.PositiveInfinity;
    private Vector3 _sunDirection;
    private Color _sunColor;
    private Vector2 _fogRange;
    private readonly ShaderProgram _unlit;
    private readonly ShaderProgram _sky;
    private readonly Mesh _skyQuad;
    private readonly Texture2D _softDot = MakeSoftDot(32);
    private readonly RlTexture _white;
    private readonly List<TransparentItem> _transparent = new(256);
    private readonly List<OpaqueItem> _opaque = new(256);
    private Camera[] _cameras = new Camera[4];
    private ShadowBlob[] _shadows = new ShadowBlob[64];
    private int _shadowCount;
    private Frustum _frustum;
    private int _frame;
    private int _sequence;
    private int _pass;
    private bool _failureLogged;
    private RenderCounts _counts;
    private bool _disposed;

    public SceneRenderer()
    {
        _lit = new ShaderProgram("lit", ShaderSources.Surface(ShaderSources.SurfaceVertex, lit: true), ShaderSources.Surface(ShaderSources.SurfaceFragment, lit: true));
        _skinned = new ShaderProgram("skinned", ShaderSources.Surface(ShaderSources.SurfaceVertex, lit: true, skinned: true), ShaderSources.Surface(ShaderSources.SurfaceFragment, lit: true));
        _skinnedNear = new ShaderProgram("skinned near", ShaderSources.Surface(ShaderSources.SurfaceVertex, lit: true, skinned: true, near: true), ShaderSources.Surface(ShaderSources.SurfaceFragment, lit: true, near: true));
        _unlit = new ShaderProgram("unlit", ShaderSources.Surface(ShaderSources.SurfaceVertex, lit: false), ShaderSources.Surface(ShaderSources.SurfaceFragment, lit: false));
        _sky = new ShaderProgram("sky", ShaderSources.Plain(ShaderSources.SkyVertex), ShaderSources.Plain(ShaderSources.SkyFragment));
        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RlPixelFormat.UncompressedR8G8B8A8 };
        _skyQuad = new Mesh("sky quad")
        {
            Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
        _skyQuad.MarkChanged();
    }

    /// <summary>Counts of the last frame drawn.</summary>
    public RenderCounts LastFrame => _counts;

    /// <summary>Whether the lighting shader compiled (false on a GPU without GLSL 330).</summary>
    public bool Lit => _lit.Compiled;

    /// <summary>When set, every mesh draw of a frame is appended, for replaying the same calls on a bare loop.</summary>
    internal List<RecordedDraw>? Recorder { get; set; }

    /// <summary>The GPU copies of textures, shared with the interface painter.</summary>
    internal GpuTextureCache Textures => _textures;

    public int UploadedMeshes => _meshes.Count;
    public int UploadedTextures => _textures.Count;

    /// <summary>Draws every camera of the runtime; call between BeginDrawing and EndDrawing.</summary>
    public void Render(Runtime runtime)
    {
        _frame++;
        _counts = default;
        var rs = RenderSystem.Of(runtime);
        if (rs.Renderers.Count != _preparedRenderers) UploadAhead(rs);
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        try
        {
            ulong fingerprint = 0;
            if (KeepsScenePicture && Recorder is null) fingerprint = Fingerprint(rs);
            else _picture.Forget();
            if (fingerprint != 0 && _picture.Shows(fingerprint))
            {
                _picture.Show();
                _counts.DrawCalls = 1;
                _counts.FromPicture = true;
            }
            else
            {
                DrawCameras(rs);
                if (fingerprint != 0 && _picture.WantsCapture) _picture.Capture();
            }
        }
        catch (Exception ex)
        {
            // One bad frame must not end the game; the first failure is enough to diagnose.
            if (!_failureLogged) Log.Error($"renderer: {ex}");
            _failureLogged = true;
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelview);
            Rlgl.SetBlendMode(RlBlend.Alpha);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.SetCullFace(GlFrame.DefaultCulledFace);
            Rlgl.EnableBackfaceCulling();
        }

        _counts.MeshUploads = _meshes.Uploads + _merged.Uploads;
        _counts.TextureUploads = _textures.Uploads;
        _meshes.Uploads = 0;
        _merged.Uploads = 0;
        _textures.Uploads = 0;
        if (_frame % EvictEveryFrames == 0)
        {
            _meshes.EvictCollected();
            _merged.EvictCollected();
            _textures.EvictCollected();
        }
    }

    /// <summary>
    /// Uploads the meshes and textures of every hidden renderer when renderers come or go (a
    /// scene loads under its loading picture), so what first shows in play — the goal's marks —
    /// costs no upload in the frame it appears.
    /// </summary>
    private void UploadAhead(RenderSystem rs)
    {
        var renderers = rs.Renderers;
        _preparedRenderers = renderers.Count;
        // Not in the scene's first frame, which the start and a scene's loading picture wait for.
        _warmInFrames = 2;
        for (int i = 0; i < renderers.Count; i++)
        {
            // Only what is hidden: the rest is uploaded as it comes into view, as before.
            var r = renderers[i];
            if (r.IsActiveAndEnabled) continue;
            if (r is MeshRenderer { Mesh: { } mesh, MergedInto: null } && mesh.Indices.Length >= 3) _meshes.Get(mesh);
            if (r.SharedMaterial?.MainTexture is { } texture) _textures.Get(texture);
        }
    }

    /// <summary>
    /// Draws every mesh waiting on a hidden object once with nothing to show (all its vertices at
    /// the origin, w of 0): llvmpipe builds a pixel program for each new combination of shader,
    /// blend and texture the first time it draws with it, 20–60 ms, which would otherwise fall on
    /// the frame a goal's mark first appears. Switched-off renderers (boxes kept for their
    /// bounds) are left alone.
    /// </summary>
    private void WarmHidden(RenderSystem rs)
    {
        var renderers = rs.Renderers;
        var nowhere = default(Matrix4x4);
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer { Mesh: { } mesh, MergedInto: null, Enabled: true } r || r.SceneObject.ActiveInHierarchy || mesh.Indices.Length < 3) continue;
            if (!_warmed.TryAdd(r, mesh)) continue;
            var material = r.SharedMaterial ?? FallbackMaterial;
            var program = material.IsLit ? _lit : _unlit;
            program.Bind(material.MainTexture is { } t ? _textures.Get(t) : _white, material.EffectiveColor);
            if (material.IsTransparent)
            {
                Rlgl.SetBlendMode(BatchDrawer.BlendFor(material));
                Rlgl.DisableDepthMask();
            }

            RL.DrawMesh(_meshes.Get(mesh).Chunks[0], program.Material, nowhere);
            Rlgl.SetBlendMode(RlBlend.Alpha);
            Rlgl.EnableDepthMask();
        }
    }

    private void DrawCameras(RenderSystem rs)
    {
        int cameraCount = SortedCameras(rs);
        if (cameraCount == 0)
        {
            Rlgl.EnableDepthMask();
            Rlgl.ClearColor(20, 24, 28, 255);
            Rlgl.ClearScreenBuffers();
        }

        for (int i = 0; i < cameraCount; i++)
        {
            RenderCamera(_cameras[i], rs);
            _cameras[i] = null!;
        }
    }

    private ulong Fingerprint(RenderSystem rs)
    {
        ulong flags = (ulong)LeaveOut | (Economies ? 1UL << 32 : 0) | (KeepsStills ? 1UL << 33 : 0);
        return SceneFingerprint.Of(rs, RL.GetRenderWidth(), RL.GetRenderHeight(), flags, ref _movingFrames);
    }

    private int SortedCameras(RenderSystem rs)
    {
        var cameras = rs.Cameras;
        if (_cameras.Length < cameras.Count) _cameras = new Camera[cameras.Count * 2];
        int n = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            // Insertion keeps equal depths in creation order.
            int j = n++;
            while (j > 0 && _cameras[j - 1].Depth > c.Depth)
            {
                _cameras[j] = _cameras[j - 1];
                j--;
            }

            _cameras[j] = c;
        }

        return n;
    }

    private void RenderCamera(Camera camera, RenderSystem rs)
    {
        var settings = rs.Settings;
        var viewProjection = camera.WorldToCamera * camera.Projection;
        _frustum = Frustum.From(viewProjection);
        var cameraNode = camera.Node;
        var cameraPosition = cameraNode.Position;
        _cameraPosition = cameraPosition;
        _pixelsPerRadian = RL.GetRenderHeight() * 0.5f / MathF.Tan(camera.FieldOfView * Angles.Deg2Rad * 0.5f);

        Clear(camera, settings);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(GlFrame.ToRaylib(GlFrame.Projection(camera)));
        Rlgl.SetMatrixModelView(GlFrame.ToRaylib(GlFrame.View(camera)));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlFrame.CulledFace);
        Rlgl.SetBlendMode(RlBlend.Alpha);
        SetFrameUniforms(rs, cameraPosition);
        if (_warmInFrames > 0 && --_warmInFrames == 0) WarmHidden(rs);
        _viewProjection = viewProjection;
        var view = new StillView(camera, viewProjection, cameraPosition, RL.GetRenderWidth(), RL.GetRenderHeight(), _sunDirection, _sunColor, settings.AmbientColor, settings.FogColor, _fogRange);
        if (view != _view) _viewChangedAt = _frame;
        _view = view;

        _opaque.Clear();
        _transparent.Clear();
        _groups.Clear();
        _pass++;
        _shadowCount = 0;
        _sequence = 0;
        var renderers = rs.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            if ((camera.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var material = r.SharedMaterial ?? FallbackMaterial;
            switch (r)
            {
                case MeshRenderer mr:
                {
                    if (mr.Mesh is null || mr.Mesh.Indices.Length < 3) continue;
                    var bounds = mr.WorldBounds;
                    if (r.Shadow == ShadowMode.Blob) AddShadow(r, bounds);
                    if (mr.MergedInto is { } group && TryMerge(group, mr, material, bounds)) break;
                    if (!_frustum.Intersects(bounds))
                    {
                        _counts.Culled++;
                        continue;
                    }

                    if (material.IsTransparent) AddTransparent(r, material, Vector3.Distance(bounds.Center, cameraPosition));
                    else AddOpaque(mr, material, DistanceToBox(bounds, cameraPosition));
                    break;
                }

                case TrailRenderer trail:
                    if (trail.PointCount >= 2) AddTransparent(r, material, Vector3.Distance(trail.GetPoint(trail.PointCount - 1), cameraPosition));
                    break;
                case ParticleSystem particles:
                    if (particles.ParticleCount > 0) AddTransparent(r, material, Vector3.Distance(r.Node.Position, cameraPosition));
                    break;
            }
        }

        QueueGroups(cameraPosition);
        var leave = LeaveOut;
        DrawOpaque();
        if (camera.Clear == CameraClear.Sky && (leave & ScenePasses.Sky) == 0) DrawSky(settings, viewProjection, cameraPosition, camera);
        if ((leave & ScenePasses.Shadows) == 0) DrawShadows();
        if ((leave & ScenePasses.Transparent) == 0) DrawTransparent(camera, cameraPosition);
    }

    private static void Clear(Camera camera, RenderSettings settings)
    {
        Rlgl.EnableDepthMask();
        switch (camera.Clear)
        {
            case CameraClear.DepthOnly:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
            case CameraClear.SolidColor:
                ClearTo(camera.BackgroundColor);
                break;
            default:
                // The sky quad paints every pixel above its lowest row; below, it would give the ground colour.
                ClearTo(settings.GroundColor);
                break;
        }
    }

    private static void ClearTo(Color c)
    {
        var b = ShaderProgram.ToBytes(c);
        Rlgl.ClearColor(b.R, b.G, b.B, 255);
        Rlgl.ClearScreenBuffers();
    }

    private void DrawSky(RenderSettings settings, Matrix4x4 viewProjection, Vector3 cameraPosition, Camera camera)
    {
        if (!_sky.Compiled || !Matrix4x4.Invert(viewProjection, out var clipToWorld)) return;
        _sky.SetMatrix(_sky.ClipToWorld, clipToWorld);
        _sky.Set(_sky.CameraPosition, cameraPosition);
        _sky.Set(_sky.SkyTop, settings.SkyTop);
        _sky.Set(_sky.SkyHorizon, settings.SkyHorizon);
        _sky.Set(_sky.SkyGround, settings.GroundColor);
        _sky.Bind(_white, Color.White);
        // Drawn after the opaque meshes at the far plane, it only shades pixels nothing covered.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Well below the horizon the sky is the plain ground colour the screen was cleared to:
        // only the rows above that are drawn (llvmpipe pays for every pixel the quad spans).
        int height = RL.GetRenderHeight(), width = RL.GetRenderWidth();
        int bottom = SkyBottomRow(clipToWorld, cameraPosition, camera.FarClip, height);
        bool scissored = bottom > 0 && bottom < height;
        if (scissored)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, bottom, width, height - bottom);
        }

        var gpu = _meshes.Get(_skyQuad);
        if (bottom < height)
        {
            foreach (var chunk in gpu.Chunks)
            {
                RL.DrawMesh(chunk, _sky.Material, Matrix4x4.Identity);
                Recorder?.Add(new RecordedDraw(chunk, Matrix4x4.Identity, _white, Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview()));
            }

            _counts.DrawCalls++;
        }

        if (scissored) Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // Where the sky's colour has reached the ground colour (its gradient ends an eighth below the horizon).
    private const float SkyGroundBelow = 0.25f;

    /// <summary>
    /// The framebuffer row (from the bottom) below which the sky shows only the ground colour:
    /// the far-plane points a quarter of the far distance below the eye lie on a line across
    /// the screen; 0 when the line cannot be found (the sky is drawn whole).
    /// </summary>
    internal static int SkyBottomRow(Matrix4x4 clipToWorld, Vector3 eye, float far, int height)
    {
        float level = eye.Y - SkyGroundBelow * far;
        // f(x, y) = world y − level × w of the far-plane point at (x, y): linear in both.
        float F(float x, float y)
        {
            var p = Vector4.Transform(new Vector4(x, y, 1f, 1f), clipToWorld);
            return p.W > 1e-6f ? p.Y - level * p.W : float.NaN;
        }

        float f00 = F(0f, 0f), fx = F(1f, 0f) - f00, fy = F(0f, 1f) - f00;
        if (float.IsNaN(f00) || float.IsNaN(fx) || float.IsNaN(fy) || float.IsNaN(F(-1f, -1f)) || float.IsNaN(F(1f, -1f))
            || float.IsNaN(F(-1f, 1f)) || float.IsNaN(F(1f, 1f)) || fy <= 1e-6f)
        {
            return 0;
        }

        // The sky is needed where f ≥ 0, above the line; its lowest point over the screen's width, a row of margin.
        float y = MathF.Min(-(f00 - fx) / fy, -(f00 + fx) / fy);
        if (y <= -1f) return 0;
        return Math.Clamp((int)MathF.Floor((y + 1f) * 0.5f * height) - 1, 0, height);
    }

    private void SetFrameUniforms(RenderSystem rs, Vector3 cameraPosition)
    {
        var settings = rs.Settings;
        var sun = rs.Sun;
        var direction = sun is null ? -Vector3.UnitY : sun.Node.Forward;
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        var sunColor = sun is null ? Color.Black : sun.Color * sun.Intensity;
        var fogRange = settings.Fog ? new Vector2(settings.FogStart, settings.FogEnd) : Vector2.Zero;
        (_sunDirection, _sunColor, _fogRange) = (direction, sunColor, fogRange);
        foreach (var lit in (ReadOnlySpan<ShaderProgram>)[_lit, _skinned, _skinnedNear])
        {
            lit.Set(lit.SunDirection, direction);
            lit.Set(lit.SunColor, sunColor);
            lit.Set(lit.AmbientColor, settings.AmbientColor);
            SetViewUniforms(lit, cameraPosition, settings.FogColor, fogRange);
        }

        SetViewUniforms(_unlit, cameraPosition, settings.FogColor, fogRange);
        _fogStart = fogRange.Y > fogRange.X ? fogRange.X : float.PositiveInfinity;
    }

    private static void SetViewUniforms(ShaderProgram program, Vector3 cameraPosition, Color fogColor, Vector2 fogRange)
    {
        program.Set(program.CameraPosition, cameraPosition);
        program.Set(program.FogColor, fogColor);
        program.Set(program.FogRange, fogRange);
    }

    private void DrawMesh(MeshRenderer renderer, Material material)
    {
        var gpu = _meshes.Get(renderer.Mesh!);
        var world = renderer.Node.LocalToWorld;
        bool twoSided = material.IsTwoSided;
        // A flat one seen from behind would be culled whole: skip its draw (a shirt number on a back turned away).
        if (!twoSided && Economies && gpu.ShowsBack(world, _cameraPosition))
        {
            _counts.Culled++;
            return;
        }

        var program = material.IsLit ? _lit : _unlit;
        var texture = material.MainTexture is { } t ? _textures.Get(t) : _white;
        program.Bind(texture, material.EffectiveColor);
        program.SetUvScale(material.TextureScale);
        program.SetTwoSided(twoSided);
        // A mirroring scale turns the winding around once more.
        bool mirrored = Determinant3(world) < 0f;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(GlFrame.DefaultCulledFace);

        var transform = GlFrame.ToRaylib(world);
        var chunks = gpu.Chunks;
        for (int i = 0; i < chunks.Length; i++)
        {
            ref var chunk = ref chunks[i];
            if (chunks.Length > 1 && !_frustum.Intersects(gpu.ChunkBounds[i].Transformed(world)))
            {
                _counts.Culled++;
                continue;
            }

            RL.DrawMesh(chunk, program.Material, transform);
            Recorder?.Add(new RecordedDraw(chunk, transform, texture, Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview()));
            _counts.DrawCalls++;
            _counts.Triangles += chunk.TriangleCount;
        }

        _counts.Meshes++;
        if (twoSided) Rlgl.EnableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(GlFrame.CulledFace);
    }

    /// <summary>
    /// Takes a part into its group's single draw: lit, opaque groups only (a see-through kit
    /// sorts its parts one by one), and only when the skinned shader compiled.
    /// </summary>
    private bool TryMerge(MergedDraw group, MeshRenderer part, Material material, in Bounds bounds)
    {
        if (!_skinned.Compiled || !_skinnedNear.Compiled || !group.IsActiveAndEnabled || material.IsTransparent || !material.IsLit || !group.Draws(part)) return false;
        var gpu = _merged.Get(group);
        if (gpu is null) return false;
        if (gpu.Stamp != _pass)
        {
            gpu.Stamp = _pass;
            gpu.Bounds = bounds;
            gpu.Current = group;
            gpu.Sequence = _sequence++;
            _groups.Add(gpu);
        }
        else
        {
            gpu.Bounds.Encapsulate(bounds);
        }

        return true;
    }

    private void QueueGroups(Vector3 cameraPosition)
    {
        foreach (var gpu in _groups)
        {
            if (!_frustum.Intersects(gpu.Bounds))
            {
                _counts.Culled++;
                gpu.Current = null;
                continue;
            }

            var material = gpu.Current!.Material!;
            Place(gpu, material);
            _opaque.Add(new OpaqueItem(null, gpu, material, DistanceToBox(gpu.Bounds, cameraPosition), material.RenderQueue, gpu.Sequence));
        }

        _groups.Clear();
    }

    /// <summary>
    /// Below these heights on the screen, in pixels, a group is drawn from its first, second …
    /// lighter cut: a player's limbs are then a few pixels across and look the same.
    /// </summary>
    internal static ReadOnlySpan<float> LighterBelowPixels => [260f, 200f];

    /// <summary>Whether any of a box lies as far as the fog starts, so its draw needs the fogged program.</summary>
    private bool ReachesFog(in Bounds b)
    {
        if (float.IsPositiveInfinity(_fogStart)) return false;
        var p = _cameraPosition;
        var centre = b.Center;
        var farthest = new Vector3(p.X < centre.X ? b.Max.X : b.Min.X, p.Y < centre.Y ? b.Max.Y : b.Min.Y, p.Z < centre.Z ? b.Max.Z : b.Min.Z);
        return Vector3.Distance(p, farthest) >= _fogStart;
    }

    /// <summary>How many cuts lighter than the full mesh the group is drawn with for its size on the screen this frame.</summary>
    private int CutDepthFor(MergedGpu gpu)
    {
        var cuts = gpu.Lighter;
        var below = LighterBelowPixels;
        if (cuts.Length == 0 || !Economies) return 0;
        var b = gpu.Bounds;
        float distance = Vector3.Distance(b.Center, _cameraPosition);
        float height = b.Max.Y - b.Min.Y;
        if (distance <= height) return 0;
        float pixels = height * _pixelsPerRadian / distance;
        int depth = 0;
        while (depth < cuts.Length && depth < below.Length && pixels < below[depth]) depth++;
        return depth;
    }

    /// <summary>The group's part placements and look for this frame, and whether either changed since the last.</summary>
    private void Place(MergedGpu gpu, Material material)
    {
        var group = gpu.Current!;
        var parts = group.Parts;
        bool changed = gpu.PlacedAt != _frame - 1 && gpu.PlacedAt != _frame;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var placed = part.IsActiveAndEnabled && group.Draws(part) ? GlFrame.ToRaylib(part.Node.LocalToWorld) : default;
            gpu.Parts[i] = placed;
            if (gpu.PlacedBefore[i] != placed)
            {
                gpu.PlacedBefore[i] = placed;
                changed = true;
            }
        }

        gpu.Texture = material.MainTexture is { } t ? _textures.Get(t) : _white;
        gpu.CutDepth = CutDepthFor(gpu);
        gpu.Cut = gpu.CutDepth == 0 ? gpu.Mesh : gpu.Lighter[gpu.CutDepth - 1];
        var look = new MergedLook(gpu.Cut.VaoId, ReachesFog(gpu.Bounds), gpu.Texture.Id, material.EffectiveColor, material.TextureScale,
            material.IsTwoSided, Determinant3(group.Node.LocalToWorld) < 0f);
        if (look != gpu.Look) changed = true;
        gpu.Look = look;
        if (changed) gpu.ChangedAt = _frame;
        gpu.PlacedAt = _frame;
    }

    /// <summary>One draw for a whole group: each part's placement goes to the shader; a hidden part gets a zero matrix.</summary>
    private void DrawMerged(MergedGpu gpu, Material material)
    {
        var group = gpu.Current!;
        gpu.Current = null;
        var parts = group.Parts;
        var look = gpu.Look;
        var texture = gpu.Texture;
        var program = look.Fogged ? _skinned : _skinnedNear;
        program.Bind(texture, material.EffectiveColor);
        program.SetUvScale(material.TextureScale);
        program.SetMatrices(program.PartMatrices, gpu.Parts, parts.Count);
        bool twoSided = look.TwoSided;
        program.SetTwoSided(twoSided);
        bool mirrored = look.Mirrored;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(GlFrame.DefaultCulledFace);
        var mesh = gpu.Cut;
        RL.DrawMesh(mesh, program.Material, Matrix4x4.Identity);
        if (Recorder is not null && MergedSnapshot(group, gpu.CutDepth, gpu.Parts, parts.Count) is { } snapshot)
        {
            Recorder.Add(new RecordedDraw(snapshot, Matrix4x4.Identity, texture, Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview()));
        }

        _counts.DrawCalls++;
        _counts.Triangles += mesh.TriangleCount;
        _counts.Meshes++;
        if (twoSided) Rlgl.EnableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(GlFrame.CulledFace);
    }

    /// <summary>The merged mesh with its parts placed on the CPU, so a bare loop can draw the same triangles (benchmarks only; never freed).</summary>
    private static Raylib_cs.Mesh? MergedSnapshot(MergedDraw group, int depth, Matrix4x4[] placements, int partCount)
    {
        if (!MergedMeshCache.TryCopy(group, depth, out var src)) return null;
        var copy = new Raylib_cs.Mesh { VertexCount = src.VertexCount, TriangleCount = src.TriangleCount };
        copy.AllocVertices();
        copy.AllocTexCoords();
        copy.AllocNormals();
        copy.AllocColors();
        copy.AllocIndices();
        for (int i = 0; i < src.VertexCount; i++)
        {
            int part = Math.Clamp((int)(src.TexCoords2[2 * i] + 0.5f), 0, partCount - 1);
            // Back from raylib's layout to a row-vector matrix for System.Numerics.
            var m = Matrix4x4.Transpose(placements[part]);
            var p = Vector3.Transform(new Vector3(src.Vertices[3 * i], src.Vertices[3 * i + 1], src.Vertices[3 * i + 2]), m);
            var n = Vector3.TransformNormal(new Vector3(src.Normals[3 * i], src.Normals[3 * i + 1], src.Normals[3 * i + 2]), m);
            copy.Vertices[3 * i] = p.X;
            copy.Vertices[3 * i + 1] = p.Y;
            copy.Vertices[3 * i + 2] = p.Z;
            copy.Normals[3 * i] = n.X;
            copy.Normals[3 * i + 1] = n.Y;
            copy.Normals[3 * i + 2] = n.Z;
            copy.TexCoords[2 * i] = src.TexCoords[2 * i];
            copy.TexCoords[2 * i + 1] = src.TexCoords[2 * i + 1];
            for (int k = 0; k < 4; k++) copy.Colors[4 * i + k] = src.Colors[4 * i + k];
        }

        for (int i = 0; i < src.TriangleCount * 3; i++) copy.Indices[i] = src.Indices[i];
        MeshCpuCopy.FreeAll(ref src);
        RL.UploadMesh(ref copy, false);
        return copy;
    }

    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    private void AddOpaque(MeshRenderer renderer, Material material, float distance) =>
        _opaque.Add(new OpaqueItem(renderer, null, material, distance, material.RenderQueue, _sequence++));

    /// <summary>Near to far, so the software rasteriser's depth test rejects hidden stand and crowd pixels early.</summary>
    private void DrawOpaque()
    {
        _opaque.Sort(FrontToBack);
        DrawStillGroups();
        for (int i = 0; i < _opaque.Count; i++)
        {
            var item = _opaque[i];
            if (item.Group is { } group)
            {
                if (group.ShownStill == _pass) group.Current = null;
                else DrawMerged(group, item.Material);
            }
            else
            {
                DrawMesh(item.Renderer!, item.Material);
            }

            _opaque[i] = default;
        }

        _opaque.Clear();
    }

    /// <summary>
    /// Groups that stood still for a few frames under a still view are drawn first, from their
    /// kept picture when it shows exactly them, else drawn alone over the cleared depth and
    /// read back for the next frames; either way the loop after skips them.
    /// </summary>
    private void DrawStillGroups()
    {
        _stillCandidates.Clear();
        if (!Economies || !KeepsStills)
        {
            _still.Drop();
            return;
        }

        if (!_still.Available || _frame - _viewChangedAt < StillGroups.StillFramesBeforeCapture) return;
        foreach (var item in _opaque)
        {
            // Opaque in every pixel only without the fog (its program leaves the texture's alpha in).
            if (item.Group is not { } g || _frame - g.ChangedAt < StillGroups.StillFramesBeforeCapture || g.Look.Fogged) continue;
            if (_stillCandidates.Count == StillGroups.MaxMembers) return;
            _stillCandidates.Add(g);
        }

        if (_stillCandidates.Count == 0) return;
        var groups = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_stillCandidates);
        if (_still.Shows(groups, _viewChangedAt))
        {
            _still.Draw(_meshes.Get(_skyQuad).Chunks[0], Recorder);
            foreach (var g in groups) g.ShownStill = _pass;
            _counts.DrawCalls++;
            _counts.Triangles += 2;
            _counts.Meshes += groups.Length;
            return;
        }

        int width = RL.GetRenderWidth(), height = RL.GetRenderHeight();
        if (!StillGroups.Cover(groups, _viewProjection, width, height, out int x, out int y, out int w, out int h)) return;
        foreach (var g in groups)
        {
            DrawMerged(g, g.Current!.Material!);
            g.ShownStill = _pass;
        }

        _still.Capture(groups, _frame, x, y, w, h, width, height);
    }

    /// <summary>0 inside the box; a big ground plane around the camera therefore draws first.</summary>
    private static float DistanceToBox(in Bounds b, Vector3 p) => Vector3.Distance(p, Vector3.Clamp(p, b.Min, b.Max));

    private void AddShadow(Renderer renderer, in Bounds bounds)
    {
        float height = MathF.Max(0f, bounds.Min.Y);
        float fade = 1f - Math.Clamp(height / ShadowFadeHeight, 0f, 1f);
        if (fade <= 0f) return;
        var scale = renderer.Node.LossyScale;
        float radius = renderer.ShadowRadius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)) * (1f + 0.25f * height);
        if (_shadowCount == _shadows.Length) Array.Resize(ref _shadows, _shadows.Length * 2);
        _shadows[_shadowCount++] = new ShadowBlob(new Vector3(bounds.Center.X, ShadowGroundHeight, bounds.Center.Z), radius, ShadowMaxAlpha * fade);
    }

    private void DrawShadows()
    {
        if (_shadowCount == 0) return;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_white.Id);
        for (int i = 0; i < _shadowCount; i++) BatchDrawer.BlobShadow(_shadows[i].Center, _shadows[i].Radius, _shadows[i].Alpha);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        _counts.DrawCalls++;
        _counts.Shadows = _shadowCount;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void AddTransparent(Renderer renderer, Material material, float distance)
    {
        int queue = material.RenderQueue >= 0 ? material.RenderQueue : 3000;
        _transparent.Add(new TransparentItem(renderer, material, distance, queue, renderer.SortingOrder, _sequence++));
    }

    private void DrawTransparent(Camera camera, Vector3 cameraPosition)
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(BackToFront);
        var rotation = camera.Node.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float now = camera.SceneObject.Runtime.Clock.Time;
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++)
        {
            var item = _transparent[i];
            Rlgl.SetBlendMode(BatchDrawer.BlendFor(item.Material));
            switch (item.Renderer)
            {
                case MeshRenderer mr:
                    DrawMesh(mr, item.Material);
                    break;
                case TrailRenderer trail:
                    BeginBatch(item.Material, null);
                    BatchDrawer.Trail(trail, cameraPosition, now, item.Material.EffectiveColor);
                    EndBatch();
                    break;
                case ParticleSystem particles:
                    BeginBatch(item.Material, _softDot);
                    BatchDrawer.Particles(particles, right, up, item.Material.EffectiveColor);
                    EndBatch();
                    break;
            }

            _counts.Transparent++;
            _transparent[i] = default;
        }

        _transparent.Clear();
        Rlgl.SetBlendMode(RlBlend.Alpha);
        Rlgl.EnableDepthMask();
    }

    /// <param name="fallback">Drawn with when the material has no texture; null means plain white.</param>
    private void BeginBatch(Material material, Texture2D? fallback)
    {
        Rlgl.DisableBackfaceCulling();
        var source = material.MainTexture ?? fallback;
        var texture = source is not null ? _textures.Get(source) : _white;
        Rlgl.SetTexture(texture.Id);
    }

    private void EndBatch()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        _counts.DrawCalls++;
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A round spot fading to its edge, so untextured particles are not squares.</summary>
    private static Texture2D MakeSoftDot(int size)
    {
        var t = new Texture2D(size, size, "soft dot") { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * a * (3f - 2f * a) * 255f)));
            }
        }

        t.Apply();
        return t;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _still.Dispose();
        _picture.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        _merged.Dispose();
        _lit.Dispose();
        _skinned.Dispose();
        _skinnedNear.Dispose();
        _unlit.Dispose();
        _sky.Dispose();
    }

    internal readonly record struct RecordedDraw(Raylib_cs.Mesh Mesh, Matrix4x4 Transform, RlTexture Texture, Matrix4x4 Projection, Matrix4x4 View);

    private readonly record struct ShadowBlob(Vector3 Center, float Radius, float Alpha);

    private readonly record struct OpaqueItem(MeshRenderer? Renderer, MergedGpu? Group, Material Material, float Distance, int Queue, int Sequence);

    private static readonly Comparison<OpaqueItem> FrontToBack = CompareFrontToBack;

    /// <summary>Queue first (an explicit order wins), then nearest first, creation order breaking ties.</summary>
    private static int CompareFrontToBack(OpaqueItem a, OpaqueItem b)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    private readonly record struct TransparentItem(Renderer Renderer, Material Material, float Distance, int Queue, int Order, int Sequence);

    // A cached delegate: sorting through an IComparer would allocate one every frame.
    private static readonly Comparison<TransparentItem> BackToFront = CompareBackToFront;

    /// <summary>Queue, then sorting order, then farthest first; creation order breaks ties.</summary>
    private static int CompareBackToFront(TransparentItem a, TransparentItem b)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}

/// <summary>The passes of a frame after its opaque meshes.</summary>
[Flags]
internal enum ScenePasses
{
    None = 0,
    Sky = 1,
    Shadows = 2,
    Transparent = 4,
}
