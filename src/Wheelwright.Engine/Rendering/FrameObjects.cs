namespace Wheelwright.Engine;

/// <summary>
/// The components the back end looks at each frame, gathered in one walk of the loaded scenes into lists that
/// are reused, so a steady frame allocates nothing. Follows the engine's hierarchy rule: objects whose own
/// active flag is off are skipped with their subtrees; components must be active and enabled.
/// </summary>
public sealed class FrameObjects
{
    public readonly List<MeshRenderer> Renderers = new(1024);
    public readonly List<Camera> Cameras = new(8);
    public readonly List<Light> Lights = new(4);
    public readonly List<Outline> Outlines = new(16);
    public readonly List<OutlineEffect> OutlineEffects = new(4);
    public readonly List<AudioSource> AudioSources = new(64);

    public void Gather(GameWorld world)
    {
        Renderers.Clear();
        Cameras.Clear();
        Lights.Clear();
        Outlines.Clear();
        OutlineEffects.Clear();
        AudioSources.Clear();
        Walk(world.PersistentScene);
        if (!ReferenceEquals(world.ActiveScene, world.PersistentScene)) Walk(world.ActiveScene);
    }

    private void Walk(Scene scene)
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    private void Visit(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case MeshRenderer r: Renderers.Add(r); break;
                case Camera cam: Cameras.Add(cam); break;
                case Light l: Lights.Add(l); break;
                case Outline ol: Outlines.Add(ol); break;
                case OutlineEffect e: OutlineEffects.Add(e); break;
                case AudioSource s: AudioSources.Add(s); break;
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject);
    }
}
