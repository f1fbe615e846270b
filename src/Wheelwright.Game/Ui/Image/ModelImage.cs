using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Ui.Images;

/// <summary>Marks a model picture in a list entry and keeps the raw image of its own object.</summary>
public sealed class ModelImage : Component
{
    private RawImage? _rawImage;

    public RawImage? RawImage => _rawImage;

    protected override void OnFirstFrame() => _rawImage = GetComponent<RawImage>();
}
