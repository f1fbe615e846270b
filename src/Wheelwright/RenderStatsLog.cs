using System.Text.Json.Nodes;
using Wheelwright.Engine;

namespace Wheelwright;

/// <summary>The renderer's counts of every frame of a run, summed up for the run report as medians per frame.</summary>
internal sealed class RenderStatsLog
{
    private readonly List<double> _drawCalls = new(), _triangles = new(), _stateChanges = new(), _culled = new(), _meshes = new();
    private readonly List<double>[] _passDraws = NewLists(), _passTriangles = NewLists(), _passMs = NewLists();

    public void Add(RenderStats stats)
    {
        _drawCalls.Add(stats.DrawCalls);
        _triangles.Add(stats.Triangles);
        _stateChanges.Add(stats.StateChanges);
        _culled.Add(stats.Culled);
        _meshes.Add(stats.MeshDrawCalls);
        for (int i = 0; i < RenderStats.PassCount; i++)
        {
            var pass = stats.Pass((RenderPass)i);
            _passDraws[i].Add(pass.DrawCalls);
            _passTriangles[i].Add(pass.Triangles);
            if (!double.IsNaN(pass.Milliseconds)) _passMs[i].Add(pass.Milliseconds);
        }
    }

    /// <summary>
    /// Medians per frame: draw calls, triangles, state changes, culled renderers, and per pass its draw calls,
    /// triangles and device milliseconds (null where the device could not time it).
    /// </summary>
    public JsonObject ToJson(RenderSettings settings)
    {
        var passes = new JsonObject();
        for (int i = 0; i < RenderStats.PassCount; i++)
        {
            string name = ((RenderPass)i).ToString();
            passes[char.ToLowerInvariant(name[0]) + name[1..]] = new JsonObject
            {
                ["drawCalls"] = Median(_passDraws[i]),
                ["triangles"] = Median(_passTriangles[i]),
                ["ms"] = _passMs[i].Count == 0 ? null : Math.Round(Median(_passMs[i]), 3),
            };
        }
        return new JsonObject
        {
            ["preset"] = QualityPresets.IsKnown(settings.QualityPreset) ? PresetName(settings.QualityPreset) : settings.QualityPreset.ToString(),
            ["graphicsTier"] = settings.GraphicsTier,
            ["shadows"] = settings.Shadows.ToString(),
            ["antiAliasing"] = settings.AntiAliasing,
            ["drawCalls"] = Median(_drawCalls),
            ["meshDrawCalls"] = Median(_meshes),
            ["triangles"] = Median(_triangles),
            ["stateChanges"] = Median(_stateChanges),
            ["culled"] = Median(_culled),
            ["passes"] = passes,
        };
    }

    private static string PresetName(int preset) => preset switch
    {
        QualityPresets.Low => "Low",
        QualityPresets.Medium => "Medium",
        _ => "High",
    };

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        return sorted[(sorted.Length - 1) / 2];
    }

    private static List<double>[] NewLists() => Enumerable.Range(0, RenderStats.PassCount).Select(_ => new List<double>()).ToArray();
}
