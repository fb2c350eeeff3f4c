using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Shop;

/// <summary>A card's "Animate" state: a short bounce of its scale, on real time so a paused game still shows it.</summary>
public sealed class CardAnimation : Component
{
    public const string Animate = "Animate";
    public const float Duration = 0.45f;

    public bool IsPlaying => Tween.IsTweening(this);

    public void Play(string state)
    {
        if (state != Animate) return;
        Tween.Cancel(this);
        Tween.Value(0f, 1f, Duration, Bounce, this).SetRealtime().SetOnComplete(() => Node.LocalScale = Vector3.One);
    }

    private void Bounce(float t)
    {
        float s = 1f + 0.08f * MathF.Sin(t * MathF.PI) * (1f - t);
        Node.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>The burst on the active card: a ring that grows and fades.</summary>
public sealed class ShopBlast : Component
{
    public const float Duration = 0.6f;

    public Image? ring;
    public Color color = new(1f, 0.8f, 0.2f);

    public bool IsPlaying => Tween.IsTweening(this);

    public void Play()
    {
        Tween.Cancel(this);
        ring?.SceneObject.SetActive(true);
        Apply(0f);
        Tween.Value(0f, 1f, Duration, Apply, this).SetRealtime().SetOnComplete(() => ring?.SceneObject.SetActive(false));
    }

    private void Apply(float t)
    {
        if (ring is null) return;
        float s = 0.6f + 0.7f * t;
        ring.Node.LocalScale = new Vector3(s, s, 1f);
        ring.BorderColor = color with { A = 1f - t };
    }
}
