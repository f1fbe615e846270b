namespace Wheelwright.Engine;

/// <summary>An <c>int</c> member holding a layer mask: content may write it with layer names.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class LayerMaskAttribute : Attribute;
