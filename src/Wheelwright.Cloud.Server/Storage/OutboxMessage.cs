namespace Wheelwright.Cloud.Server.Storage;

internal sealed record OutboxMessage(string Recipient, string Subject, string Body);
