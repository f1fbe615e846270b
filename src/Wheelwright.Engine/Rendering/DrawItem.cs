using System.Numerics;

namespace Wheelwright.Engine;

/// <summary>
/// One mesh to draw this frame with its material, world pose and bounds, and its squared distance from the camera;
/// <see cref="Renderer"/> is the renderer it comes from, or null for a merged batch of level geometry.
/// </summary>
public readonly record struct DrawItem(Mesh Mesh, Material Material, Matrix4x4 World, Bounds Bounds, float DistanceSquared, MeshRenderer? Renderer);
