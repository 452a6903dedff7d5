namespace Tumbleforth.Service.Protocol;

/// <summary>Result codes of the service's answers, and the messages players read.</summary>
public static class ServiceCodes
{
    public const int Ok = 200;

    /// <summary>The one answer to every request that cannot be read (framing, signature, JSON).</summary>
    public const int BadRequest = 1000400;
    public const string BadRequestMessage = "The request could not be read.";

    public const int InvalidInput = 1000422;
    public const int AccountExists = 1002101;
    public const int SecureCodeRefused = 1002201;
    public const int WrongAccountOrPassword = 1002202;
    public const int ForceLogin = 1002203;
    public const int LoginNoAccountNamed = 1002501;
    public const int LoginUnknownProduct = 1002503;
    public const int NotAllowed = 1003403;

    /// <summary>A limit is reached: HTTP 429 with Retry-After, and this code in the envelope.</summary>
    public const int TooManyTries = 1002429;

    /// <summary>A signed post whose time stamp lies outside the accepted window; the answer carries the service time.</summary>
    public const int StaleRequest = 1000408;

    /// <summary>The service failed inside (HTTP 500); the request may be tried again.</summary>
    public const int ServiceFault = 1000500;
    /// <summary>Too many request bodies are on their way in (HTTP 503 with Retry-After); the request may be tried again shortly.</summary>
    public const int ServiceBusy = 1000503;

    public const string ServiceFaultMessage = "The service could not answer just now. Please try again later.";

    public const string WrongAccountOrPasswordMessage = "The account or the password is wrong.";
    public const string SecureCodeRefusedMessage = "The secure code is wrong or has expired. Please request a new one.";
    public const string ForceLoginMessage = "Please log in again.";
    public const string StaleRequestMessage = "The device clock is too far from the service's time. Please set the date and time right and try again.";

    /// <summary>"Too many tries. Try again in N minutes.", N the wait in whole minutes rounded up.</summary>
    public static string TooManyTriesMessage(TimeSpan wait)
    {
        var minutes = Math.Max(1, (long)Math.Ceiling(wait.TotalMinutes));
        return minutes == 1 ? "Too many tries. Try again in 1 minute." : $"Too many tries. Try again in {minutes} minutes.";
    }
}
