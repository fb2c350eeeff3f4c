namespace Pitchwing.Engine;

/// <summary>The sun: a directional light shining along its node's forward.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);
    public float Intensity { get; set; } = 1f;
}

/// <summary>Scene-wide look: ambient light, sky gradient and fog.</summary>
public sealed class RenderSettings
{
    public Color AmbientColor { get; set; } = new(0.45f, 0.48f, 0.55f);
    public Color SkyTop { get; set; } = new(0.16f, 0.36f, 0.72f);
    public Color SkyHorizon { get; set; } = new(0.68f, 0.8f, 0.93f);
    public Color GroundColor { get; set; } = new(0.18f, 0.3f, 0.14f);
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.7f, 0.78f, 0.86f);
    public float FogStart { get; set; } = 80f;
    public float FogEnd { get; set; } = 300f;
}
