using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Services.Outreach;

/// <summary>Lays the other games' buttons out in rows, left to right from the top, inside their container.</summary>
public sealed class PromotionGrid : Component
{
    public int Columns = 3;
    public Vector2 Cell = new(150f, 180f);
    public Vector2 Spacing = new(12f, 12f);

    /// <summary>Items past this many are hidden: the container shows what fits.</summary>
    public int MaxItems = int.MaxValue;

    /// <summary>Puts <paramref name="item"/> in slot <paramref name="index"/> of the container's grid (one row without a grid).</summary>
    public static void Place(SceneObject container, SceneObject item, int index)
    {
        if (item.GetComponent<UIRect>() is not { } rect) return;
        var grid = container.GetComponent<PromotionGrid>();
        item.SetActive(index < (grid?.MaxItems ?? int.MaxValue));
        int columns = Math.Max(1, grid?.Columns ?? int.MaxValue);
        var cell = grid?.Cell ?? rect.SizeDelta;
        var spacing = grid?.Spacing ?? new Vector2(12f, 12f);
        int column = index % columns, row = index / columns;
        int inRow = grid is null ? 1 : columns;
        float rowWidth = inRow * cell.X + (inRow - 1) * spacing.X;
        var topCentre = new Vector2(0.5f, 1f);
        rect.Place(topCentre, topCentre, new Vector2(-rowWidth / 2f + cell.X / 2f + column * (cell.X + spacing.X), -row * (cell.Y + spacing.Y)), cell);
    }
}
