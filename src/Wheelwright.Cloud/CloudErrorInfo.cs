namespace Wheelwright.Cloud;

/// <summary>One row of the error table: the code, its name, the HTTP status it is answered with and what it means.</summary>
public sealed record CloudErrorInfo(CloudErrorCode Code, string Name, int HttpStatus, string Meaning);
