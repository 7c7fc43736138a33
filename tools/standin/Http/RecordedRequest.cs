namespace Halvorn.StandIn.Http;

/// <summary>One HTTP request as the stand-in received it, for tests to inspect.</summary>
/// <param name="MediaType">The body's media type without its parameters ("application/json"); none without a body type.</param>
/// <param name="Cookie">The Cookie header as it came, every cookie in it.</param>
/// <param name="At">When it arrived, by the machine's clock.</param>
public sealed record RecordedRequest(string Method, string Path, string Query, string Body, string? SessionCookie,
    string? MediaType = null, string? Cookie = null, DateTimeOffset At = default);
