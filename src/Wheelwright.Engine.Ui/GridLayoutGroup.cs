using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>Places children in cells of one size, row by row; <see cref="LayoutGroup.FitContent"/> fits the height to the rows.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>Cell size in reference units.</summary>
    public Vector2 CellSize { get; set; } = new(160, 160);

    /// <summary>Cells per row; 0 fits as many as the width holds.</summary>
    public int Columns { get; set; }

    protected internal override bool Arrange(RectTransform self, IReadOnlyList<RectTransform> children)
    {
        float inner = self.Size.X - 2 * Padding;
        int columns = Columns > 0 ? Columns : Math.Max(1, (int)((inner + Spacing) / (CellSize.X + Spacing)));
        // Fewer children than columns: the block is as wide as the cells in use, so an aligned grid of three sits centred.
        int used = Math.Clamp(children.Count, 1, columns);
        float rowWidth = used * CellSize.X + (used - 1) * Spacing;
        float x0 = Padding + AlignOffset(ChildAlignment, inner - rowWidth);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            PinTopLeft(child);
            child.SizeDelta = CellSize;
            int col = i % columns, row = i / columns;
            child.AnchoredPosition = new Vector2(x0 + col * (CellSize.X + Spacing), Padding + row * (CellSize.Y + Spacing));
        }
        int rows = (children.Count + columns - 1) / columns;
        float total = 2 * Padding + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing;
        return FitContent && FitSize(self, vertical: true, total);
    }
}
