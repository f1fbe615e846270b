using System.Numerics;

namespace Wheelwright.Engine;

/// <summary>One renderer to draw this frame: its world pose and bounds, and its squared distance from the camera.</summary>
public readonly record struct DrawItem(MeshRenderer Renderer, Matrix4x4 World, Bounds Bounds, float DistanceSquared);
