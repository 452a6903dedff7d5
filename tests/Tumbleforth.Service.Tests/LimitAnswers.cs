/*
 * Shared check for an answer that refuses a request because of a limit: it verifies status,
 * headers and envelope together, and returns the wait so that a test can compare it with its own
 * window.
 */
using System.Globalization;
using System.Net;

namespace Tumbleforth.Service.Tests;

/// <summary>What every limit answers: 429, Retry-After in seconds and the envelope the game reads.</summary>
internal static class LimitAnswers
{
    public const int Code = 1002429;

    public static int RetryAfter(ServiceClient.Answer a) =>
        int.Parse(a.Response.Headers.GetValues("Retry-After").Single(), CultureInfo.InvariantCulture);

    /// <summary>Asserts the limit answer and gives its Retry-After.</summary>
    public static int AssertLimited(ServiceClient.Answer a, DateTimeOffset serviceNow)
    {
        Assert.Equal(HttpStatusCode.TooManyRequests, a.Status);
        Assert.StartsWith("application/json", a.Response.Content.Headers.ContentType?.ToString(), StringComparison.Ordinal);
        Assert.Equal(Code, a.Code);
        Assert.Equal("", a.Json.GetProperty("description").GetString());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, a.Data.ValueKind);
        // Exact to the millisecond, so the caller must pass the service clock's time before moving
        // it on.
        Assert.Equal(serviceNow.ToUnixTimeMilliseconds(), a.Json.GetProperty("timestamp").GetInt64());
        var seconds = RetryAfter(a);
        Assert.True(seconds > 0, "Retry-After is a positive number of seconds");
        // Rounds up to whole minutes: 60 seconds give 119 / 60 = 1, and 61 give 120 / 60 = 2.
        var minutes = (seconds + 59) / 60;
        Assert.Equal(minutes == 1 ? "Too many tries. Try again in 1 minute." : $"Too many tries. Try again in {minutes} minutes.", a.Message);
        return seconds;
    }
}
