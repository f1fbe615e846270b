namespace Wheelwright.Engine;

/// <summary>Marks a static class whose <c>const int</c> fields are layers content may name (see <see cref="Layers"/>).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LayerNamesAttribute : Attribute;
