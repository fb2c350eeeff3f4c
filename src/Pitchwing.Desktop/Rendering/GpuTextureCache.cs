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
    public TextureFilter Filter;
    public TextureWrap Wrap;
}

/// <summary>
/// Engine textures on the GPU, keyed by <see cref="Texture2D.Id"/>, uploaded again when
/// <see cref="Texture2D.Version"/> moves. Engine rows start at the bottom, which is also where GL
/// puts the first row it is given, so pixels go up as they are and UVs need no flip. A GPU copy
/// lives as long as its engine texture.
/// </summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private readonly Dictionary<int, GpuTexture> _textures = [];

    public int Count => _textures.Count;

    /// <summary>Uploads since the counter was last reset (each frame).</summary>
    public int Uploads { get; set; }

    public RlTexture Get(Texture2D texture)
    {
        if (!_textures.TryGetValue(texture.Id, out var gpu))
        {
            gpu = new GpuTexture { Source = new WeakReference<Texture2D>(texture) };
            fixed (Color32* pixels = texture.Pixels)
            {
                uint id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, RlPixelFormat.UncompressedR8G8B8A8, 1);
                gpu.Texture = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = RlPixelFormat.UncompressedR8G8B8A8 };
            }

            gpu.Version = texture.Version;
            Configure(gpu, texture, regenerateMipmaps: true);
            _textures[texture.Id] = gpu;
            Uploads++;
        }
        else if (gpu.Version != texture.Version)
        {
            fixed (Color32* pixels = texture.Pixels)
            {
                Rlgl.UpdateTexture(gpu.Texture.Id, 0, 0, texture.Width, texture.Height, RlPixelFormat.UncompressedR8G8B8A8, pixels);
            }

            gpu.Version = texture.Version;
            Configure(gpu, texture, regenerateMipmaps: true);
            Uploads++;
        }
        else if (gpu.Filter != texture.Filter || gpu.Wrap != texture.Wrap)
        {
            Configure(gpu, texture, regenerateMipmaps: texture.Filter == TextureFilter.Trilinear && gpu.Texture.Mipmaps <= 1);
        }

        return gpu.Texture;
    }

    private static void Configure(GpuTexture gpu, Texture2D texture, bool regenerateMipmaps)
    {
        if (texture.Filter == TextureFilter.Trilinear && regenerateMipmaps) RL.GenTextureMipmaps(ref gpu.Texture);
        var filter = texture.Filter switch
        {
            TextureFilter.Point => RlFilter.Point,
            TextureFilter.Bilinear => RlFilter.Bilinear,
            _ => gpu.Texture.Mipmaps > 1 ? RlFilter.Trilinear : RlFilter.Bilinear,
        };
        RL.SetTextureFilter(gpu.Texture, filter);
        RL.SetTextureWrap(gpu.Texture, texture.Wrap == TextureWrap.Clamp ? RlWrap.Clamp : RlWrap.Repeat);
        gpu.Filter = texture.Filter;
        gpu.Wrap = texture.Wrap;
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
