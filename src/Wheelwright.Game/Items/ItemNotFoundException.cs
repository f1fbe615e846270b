namespace Wheelwright.Game.Items;

public sealed class ItemNotFoundException(string message) : Exception(message);
