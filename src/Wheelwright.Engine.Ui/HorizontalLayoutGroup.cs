using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>Lines children up left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected internal override bool Arrange(RectTransform self, IReadOnlyList<RectTransform> children)
    {
        float inner = self.Size.Y - 2 * Padding;
        float x = Padding;
        // Laid out twice a frame: an index loop boxes no enumerator.
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            PinTopLeft(child);
            var s = child.SizeDelta;
            if (ExpandChildren) child.SizeDelta = s = s with { Y = inner };
            child.AnchoredPosition = new Vector2(x, Padding + AlignOffset(ChildAlignment, inner - s.Y));
            x += s.X + Spacing;
        }
        float total = x - (children.Count > 0 ? Spacing : 0) + Padding;
        return FitContent && FitSize(self, vertical: false, total);
    }
}
