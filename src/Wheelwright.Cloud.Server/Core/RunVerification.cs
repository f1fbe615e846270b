namespace Wheelwright.Cloud.Server.Core;

/// <summary>The verifier in force and its queue; both absent while verification is off.</summary>
internal sealed record RunVerification(IRunVerifier? Verifier, RunVerificationQueue? Queue);
