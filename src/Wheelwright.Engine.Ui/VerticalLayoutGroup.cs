using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected internal override bool Arrange(RectTransform self, IReadOnlyList<RectTransform> children)
    {
        float inner = self.Size.X - 2 * Padding;
        float y = Padding;
        // Laid out twice a frame: an index loop boxes no enumerator.
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            PinTopLeft(child);
            var s = child.SizeDelta;
            if (ExpandChildren) child.SizeDelta = s = s with { X = inner };
            child.AnchoredPosition = new Vector2(Padding + AlignOffset(ChildAlignment, inner - s.X), y);
            y += s.Y + Spacing;
        }
        float total = y - (children.Count > 0 ? Spacing : 0) + Padding;
        return FitContent && FitSize(self, vertical: true, total);
    }
}
