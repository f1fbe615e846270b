namespace Wheelwright.Game.Items;

public sealed class ModelLoadException(string message) : Exception(message);
