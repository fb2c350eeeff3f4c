/*
 * Multiplies the starting alpha of each graphic by one shared opacity; Collect fills both lists in
 * step, so an index means the same graphic in each.
 */
using Pitchwing.Engine;

namespace Pitchwing.Services.Ads;

/// <summary>Fades every picture and word under its object together, as one opacity.</summary>
public sealed class OverlayFade : Component
{
    private readonly List<Graphic> _graphics = [];
    private readonly List<float> _alphas = [];

    public float Opacity { get; private set; } = 1f;

    protected override void Awake() => Collect();

    public void SetOpacity(float opacity)
    {
        if (_graphics.Count == 0) Collect();
        Opacity = Math.Clamp(opacity, 0f, 1f);
        // Scales the collected alpha, not the current one, so calls do not compound: 0.8 at
        // opacity 0.5 gives 0.4 each time.
        for (int i = 0; i < _graphics.Count; i++) _graphics[i].Color = _graphics[i].Color with { A = _alphas[i] * Opacity };
    }

    private void Collect()
    {
        _graphics.Clear();
        _alphas.Clear();
        SceneObject.GetComponentsInChildren(_graphics, includeInactive: true);
        foreach (var g in _graphics) _alphas.Add(g.Color.A);
    }
}
