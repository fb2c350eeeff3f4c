using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Shop;

/// <summary>A card's "Animate" state: a short bounce of its scale.</summary>
public sealed class CardAnimation : Component
{
    public const string Animate = "Animate";
    public const float Duration = 0.45f;

    private float _time = -1f;

    public bool IsPlaying => _time >= 0f;

    public void Play(string state)
    {
        if (state == Animate) _time = 0f;
    }

    protected internal override void Update()
    {
        if (_time < 0f) return;
        _time += GameTime.UnscaledDeltaTime;
        float t = _time / Duration;
        if (t >= 1f)
        {
            _time = -1f;
            Node.LocalScale = Vector3.One;
            return;
        }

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

    private float _time = -1f;

    public bool IsPlaying => _time >= 0f;

    public void Play()
    {
        _time = 0f;
        ring?.SceneObject.SetActive(true);
        Apply(0f);
    }

    protected internal override void Update()
    {
        if (_time < 0f) return;
        _time += GameTime.UnscaledDeltaTime;
        float t = _time / Duration;
        if (t >= 1f)
        {
            _time = -1f;
            ring?.SceneObject.SetActive(false);
            return;
        }

        Apply(t);
    }

    private void Apply(float t)
    {
        if (ring is null) return;
        float s = 0.6f + 0.7f * t;
        ring.Node.LocalScale = new Vector3(s, s, 1f);
        ring.BorderColor = color with { A = 1f - t };
    }
}
