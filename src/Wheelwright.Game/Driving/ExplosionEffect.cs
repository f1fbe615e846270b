using System.Numerics;
using Wheelwright.Engine;

namespace Wheelwright.Game.Driving;

/// <summary>A blast flash: swells from nothing to its full size while fading out, then removes itself.</summary>
public sealed class ExplosionEffect : Component
{
    /// <summary>Seconds the flash lasts.</summary>
    public float lifetime = 0.6f;

    /// <summary>Uniform scale reached at the end.</summary>
    public float maxScale = 6f;

    private float _age;
    private readonly List<(MeshRenderer Renderer, Color Color)> _renderers = new();

    protected override void OnCreated()
    {
        foreach (var renderer in GetComponentsInHierarchy<MeshRenderer>())
        {
            // Each flash fades its own material, not the template's shared one.
            renderer.Material = renderer.Material.Clone();
            _renderers.Add((renderer, renderer.Material.Color));
        }
        Apply(0f);
    }

    protected override void OnUpdate()
    {
        _age += Time.DeltaTime;
        if (_age >= lifetime)
        {
            SceneObject.Destroy();
            return;
        }
        Apply(_age / lifetime);
    }

    private void Apply(float t)
    {
        float eased = 1f - (1f - t) * (1f - t);
        Transform.LocalScale = new Vector3(MathF.Max(eased * maxScale, 0.01f));
        foreach (var (renderer, color) in _renderers) renderer.Material.Color = color.WithAlpha(color.A * (1f - t));
    }
}
