namespace Wheelwright.Engine;

/// <summary>An authored member that content must set; leaving it out is a load error.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RequiredAttribute : Attribute;
