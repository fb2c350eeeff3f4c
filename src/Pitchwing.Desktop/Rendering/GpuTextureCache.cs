using Pitchwing.Engine;
using RL = Raylib_cs.Raylib;
using RlFilter = Raylib_cs.TextureFilter;
using RlPixelFormat = Raylib_cs.PixelFormat;
using RlTexture = Raylib_cs.Texture2D;
using RlWrap = Raylib_cs.TextureWrap;
using Rlgl = Raylib_cs.Rlgl;

namespace Pitchwing.Desktop.Rendering;

internal sealed class GpuTexture
{
    public RlTexture Texture;
    public int Version;
    public WeakReference<Texture2D>? Source;

    // Sampling state last given to GL; unset (-1) until the first use.
    public RlFilter AppliedFilter = (RlFilter)(-1);
    public RlWrap AppliedWrap = (RlWrap)(-1);
}

/// <summary>How a texture is sampled: in the scene as the texture asks, or flat on the interface.</summary>
internal enum TextureUse
{
    Scene,

    /// <summary>Clamped at the edges and never mipmapped, so pictures and icons keep crisp borders.</summary>
    Interface,
}

/// <summary>
/// Engine textures on the GPU, keyed by <see cref="Texture2D.Id"/>, uploaded again when
/// <see cref="Texture2D.Version"/> moves; one cache for the scene and the interface, so a
/// texture both show is uploaded once. Engine rows start at the bottom, which is also where GL
/// puts the first row it is given, so pixels go up as they are and UVs need no flip. A GPU copy
/// lives as long as its engine texture.
/// </summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private readonly Dictionary<int, GpuTexture> _textures = [];

    public int Count => _textures.Count;

    /// <summary>Uploads since the counter was last reset (each frame).</summary>
    public int Uploads { get; set; }

    public RlTexture Get(Texture2D texture, TextureUse use = TextureUse.Scene)
    {
        bool wantsMipmaps = use == TextureUse.Scene && texture.Filter == TextureFilter.Trilinear;
        if (!_textures.TryGetValue(texture.Id, out var gpu))
        {
            gpu = new GpuTexture { Source = new WeakReference<Texture2D>(texture) };
            Load(gpu, texture, wantsMipmaps);
            _textures[texture.Id] = gpu;
            Uploads++;
        }
        else if (gpu.Version != texture.Version)
        {
            // New pixels make the old mipmaps wrong, so a mipmapped texture is loaded whole again.
            if (gpu.Texture.Mipmaps > 1 || wantsMipmaps)
            {
                Load(gpu, texture, mipmaps: true);
            }
            else
            {
                fixed (Color32* pixels = texture.Pixels)
                {
                    Rlgl.UpdateTexture(gpu.Texture.Id, 0, 0, texture.Width, texture.Height, RlPixelFormat.UncompressedR8G8B8A8, pixels);
                }

                gpu.Version = texture.Version;
            }

            Uploads++;
        }
        else if (wantsMipmaps && gpu.Texture.Mipmaps <= 1)
        {
            // First shown on the interface, now in the scene: it needs its levels.
            Load(gpu, texture, mipmaps: true);
            Uploads++;
        }

        Configure(gpu, texture, use);
        return gpu.Texture;
    }

    /// <summary>Uploads the pixels (with mipmaps made here when asked), replacing any earlier copy.</summary>
    private static void Load(GpuTexture gpu, Texture2D texture, bool mipmaps)
    {
        if (gpu.Texture.Id != 0) Rlgl.UnloadTexture(gpu.Texture.Id);
        int levels = 1;
        var data = mipmaps ? MipChain.Build(texture.Pixels, texture.Width, texture.Height, out levels) : texture.Pixels;
        fixed (Color32* pixels = data)
        {
            uint id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, RlPixelFormat.UncompressedR8G8B8A8, levels);
            gpu.Texture = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = levels, Format = RlPixelFormat.UncompressedR8G8B8A8 };
        }

        gpu.Version = texture.Version;
        gpu.AppliedFilter = (RlFilter)(-1);
        gpu.AppliedWrap = (RlWrap)(-1);
    }

    private static void Configure(GpuTexture gpu, Texture2D texture, TextureUse use)
    {
        bool wantsMipmaps = use == TextureUse.Scene && texture.Filter == TextureFilter.Trilinear;
        var filter = texture.Filter switch
        {
            TextureFilter.Point => RlFilter.Point,
            TextureFilter.Trilinear when wantsMipmaps && gpu.Texture.Mipmaps > 1 => RlFilter.Trilinear,
            _ => RlFilter.Bilinear,
        };
        var wrap = use == TextureUse.Interface || texture.Wrap == TextureWrap.Clamp ? RlWrap.Clamp : RlWrap.Repeat;
        if (filter != gpu.AppliedFilter)
        {
            RL.SetTextureFilter(gpu.Texture, filter);
            gpu.AppliedFilter = filter;
        }

        if (wrap != gpu.AppliedWrap)
        {
            RL.SetTextureWrap(gpu.Texture, wrap);
            gpu.AppliedWrap = wrap;
        }
    }

    /// <summary>Releases the copies of textures that have been garbage-collected.</summary>
    public void EvictCollected()
    {
        foreach (var (id, gpu) in _textures)
        {
            if (gpu.Source is not null && gpu.Source.TryGetTarget(out _)) continue;
            Rlgl.UnloadTexture(gpu.Texture.Id);
            _textures.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var gpu in _textures.Values) Rlgl.UnloadTexture(gpu.Texture.Id);
        _textures.Clear();
    }
}
