namespace Wheelwright.Cloud.Contracts;

public sealed record AddUsernamePasswordResult(string Username);
