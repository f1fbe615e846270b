namespace Wheelwright.Showcase;

/// <summary>
/// Marks a static class whose <c>Build(Scene)</c> makes a scene to open alone with <c>--scene</c>: a screen or
/// playground for looking at one part of the game, not a level of it. The executable registers every marked class.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ShowcaseSceneAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
