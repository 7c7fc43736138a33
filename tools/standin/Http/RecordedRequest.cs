namespace Halvorn.StandIn.Http;

/// <summary>One HTTP request as the stand-in received it, for tests to inspect.</summary>
public sealed record RecordedRequest(string Method, string Path, string Query, string Body, string? SessionCookie);
