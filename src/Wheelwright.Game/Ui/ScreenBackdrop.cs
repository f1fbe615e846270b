using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Ui;

/// <summary>A calm sky-and-ground picture behind screens opened on their own, so they are seen as over a level.</summary>
public static class ScreenBackdrop
{
    public static Canvas Build(Scene scene)
    {
        var canvas = UiBuilder.Canvas(scene, "Backdrop", sortingOrder: -100);
        canvas.Interactive = false;
        canvas.Image(Color.FromHex("#3f74a6"), "Sky").Stretch().RaycastTarget = false;
        // Bands that lighten towards the horizon stand in for a sky gradient.
        string[] bands = { "#4a80b1", "#5790bd", "#68a0c8", "#7db1d3", "#94c2dd" };
        for (int i = 0; i < bands.Length; i++)
        {
            var band = canvas.Image(Color.FromHex(bands[i]), "SkyBand");
            band.RaycastTarget = false;
            band.Place(AnchorPreset.StretchBottom, new Vector2(0, 400 - i * 36), new Vector2(0, -240));
        }
        var ground = canvas.Image(Color.FromHex("#4b6b3c"), "Ground");
        ground.RaycastTarget = false;
        ground.Place(AnchorPreset.StretchBottom, new Vector2(0, 240));
        var far = canvas.Image(Color.FromHex("#5a7d47"), "FarField");
        far.RaycastTarget = false;
        far.Place(AnchorPreset.StretchBottom, new Vector2(0, 40), new Vector2(0, -200));
        return canvas;
    }
}
