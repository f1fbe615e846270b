namespace Wheelwright.Game.Auth;

/// <summary>How an account message would be shown.</summary>
public enum MessageDisplayStyle
{
    none = 0,
    success = 1,
    context = 2,
    error = 3,
}
