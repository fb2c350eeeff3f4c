using System.Numerics;
using System.Runtime.CompilerServices;
using Pitchwing.Engine;

namespace Pitchwing.Desktop.Rendering;

/// <summary>
/// A 64-bit fingerprint of everything the renderer draws a frame from: the window's size, every
/// camera, the sun and the scene's settings, and each switched-on renderer with its placement,
/// material, texture and mesh (by identity and version). Two frames with the same fingerprint
/// draw the same pixels. A trail or particles being drawn is motion by nature: such a frame
/// matches no other.
/// </summary>
internal static class SceneFingerprint
{
    private const ulong Seed = 0x9E3779B97F4A7C15;

    public static ulong Of(RenderSystem rs, int width, int height, ulong flags, ref ulong unique)
    {
        var h = new Mixer(Seed);
        h.Add((ulong)(uint)width << 32 | (uint)height);
        h.Add(flags);
        var cameras = rs.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.IsActiveAndEnabled) continue;
            h.Add(Identity(camera));
            h.Add(camera.Node.LocalToWorld);
            h.Add(camera.FieldOfView, camera.NearClip, camera.FarClip, camera.Depth);
            h.Add((ulong)camera.Clear << 32 | (uint)camera.CullingMask);
            h.Add(camera.BackgroundColor);
        }

        var settings = rs.Settings;
        h.Add(settings.AmbientColor);
        h.Add(settings.SkyTop);
        h.Add(settings.SkyHorizon);
        h.Add(settings.GroundColor);
        h.Add(settings.FogColor);
        h.Add(settings.Fog ? 1f : 0f, settings.FogStart, settings.FogEnd, 0f);
        if (rs.Sun is { } sun)
        {
            h.Add(Identity(sun));
            h.Add(sun.Node.LocalToWorld);
            h.Add(sun.Color);
            h.Add(sun.Intensity, 0f, 0f, 0f);
        }

        var renderers = rs.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            switch (r)
            {
                case MeshRenderer mr:
                    h.Add(mr.Mesh is { } mesh ? (ulong)(uint)mesh.Id << 32 | (uint)mesh.Version : 0UL);
                    h.Add(mr.MergedInto is { } group ? Identity(group) << 32 | (uint)group.Version : 0UL);
                    break;
                case TrailRenderer { PointCount: >= 2 }:
                case ParticleSystem { ParticleCount: > 0 }:
                    return ++unique;
            }

            h.Add(Identity(r) << 32 | (uint)r.SceneObject.Layer);
            h.Add(r.Node.LocalToWorld);
            h.Add((ulong)r.Shadow << 32 | (uint)r.SortingOrder);
            h.Add(r.ShadowRadius, 0f, 0f, 0f);
            if (r.SharedMaterial is { } m) Add(ref h, m);
        }

        return h.Value;
    }

    private static void Add(ref Mixer h, Material m)
    {
        h.Add(Identity(m) << 32 | (uint)m.RenderQueue);
        h.Add((m.IsTransparent ? 1UL : 0) | (m.IsLit ? 2UL : 0) | (m.IsAdditive ? 4UL : 0) | (m.IsTwoSided ? 8UL : 0));
        h.Add(m.EffectiveColor);
        h.Add(m.TextureScale.X, m.TextureScale.Y, 0f, 0f);
        h.Add(m.MainTexture is { } t ? Identity(t) << 32 | (uint)t.Version : 0UL);
    }

    private static ulong Identity(object o) => (uint)RuntimeHelpers.GetHashCode(o);

    private struct Mixer(ulong seed)
    {
        public ulong Value { get; private set; } = seed;

        public void Add(ulong v)
        {
            // One round of a 64-bit multiply-rotate mix: a change in any bit spreads to all of them.
            ulong x = Value ^ (v * 0xC2B2AE3D27D4EB4F);
            Value = BitOperations.RotateLeft(x, 31) * 0x9E3779B97F4A7C15 + 0x165667B19E3779F9;
        }

        public void Add(float a, float b, float c, float d)
        {
            Add((ulong)BitConverter.SingleToUInt32Bits(a) << 32 | BitConverter.SingleToUInt32Bits(b));
            Add((ulong)BitConverter.SingleToUInt32Bits(c) << 32 | BitConverter.SingleToUInt32Bits(d));
        }

        public void Add(Color c) => Add(c.R, c.G, c.B, c.A);

        public void Add(in Matrix4x4 m)
        {
            Add(m.M11, m.M12, m.M13, m.M14);
            Add(m.M21, m.M22, m.M23, m.M24);
            Add(m.M31, m.M32, m.M33, m.M34);
            Add(m.M41, m.M42, m.M43, m.M44);
        }
    }
}
