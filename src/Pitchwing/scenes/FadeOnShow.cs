using Pitchwing.Engine;

namespace Pitchwing.Scenes;

/// <summary>A full-screen cover that clears from its colour to nothing when shown, then puts itself away.</summary>
public sealed class FadeOnShow : Component
{
    public const float Seconds = 0.45f;

    public Image? Cover { get; set; }

    protected override void OnEnable()
    {
        if (Cover is not { } cover) return;
        var colour = cover.Color.WithAlpha(1f);
        cover.Color = colour;
        Tween.Cancel(this);
        Tween.Value(1f, 0f, Seconds, a => cover.Color = colour.WithAlpha(a), this)
            .SetEase(Ease.OutQuad)
            .SetRealtime()
            .SetOnComplete(() => SceneObject.SetActive(false));
    }
}
