/*
 * Holds the palette and corner radius that the screens draw from, so that a change here restyles
 * them together.
 */
using Pitchwing.Engine;

namespace Pitchwing.Scenes;

/// <summary>Colours and sizes shared by the game's screens.</summary>
public static class HudStyle
{
    /// <summary>
    /// The fourth number is the opacity; Bar is this same colour, only less see-through.
    /// </summary>
    public static readonly Color Panel = new(0.05f, 0.09f, 0.16f, 0.82f);
    public static readonly Color Bar = new(0.05f, 0.09f, 0.16f, 0.93f);
    /// <summary>
    /// Bluer and lighter than Panel as well as more opaque, so the two are not interchangeable.
    /// </summary>
    public static readonly Color PanelSolid = new(0.07f, 0.12f, 0.22f, 0.96f);
    public static readonly Color Accent = new(1f, 0.78f, 0.16f);
    public static readonly Color Primary = new(0.13f, 0.62f, 0.32f);
    public static readonly Color Secondary = new(0.2f, 0.36f, 0.7f);
    public static readonly Color Danger = new(0.8f, 0.22f, 0.2f);
    public static readonly Color Muted = new(0.75f, 0.8f, 0.88f);
    public static readonly Color TextShadow = new(0f, 0f, 0f, 0.6f);
    public static readonly Color TextOutline = new(0f, 0f, 0f, 0.75f);
    public static readonly Color Badge = new(0.03f, 0.06f, 0.12f, 0.72f);
    public static readonly Color Life = new(0.93f, 0.2f, 0.28f);
    public static readonly Color Coin = new(1f, 0.8f, 0.15f);
    public const float Corner = 18f;
}
