/*
 * Fixed texts that end up as the Error of a web request or stream; WebStream.Run picks one by the
 * exception that ended it, and leaves the error null when the peer simply closed the stream.
 */
namespace Overland.Engine;

/// <summary>The error texts of requests that got no reply. None holds an address.</summary>
public static class WebErrors
{
    public const string CannotResolve = "Cannot resolve destination host";
    public const string CannotConnect = "Cannot connect to destination host";
    public const string Timeout = "Request timeout";
    public const string Secure = "Unable to complete SSL connection";
    public const string Closed = "Connection closed before the reply ended";
    public const string TooLarge = "Reply too large";
    public const string BadAddress = "Malformed address";
    public const string Stalled = "No data received in time";
    public const string Aborted = "Request aborted";
    public const string Failed = "Generic network error";
    public const string NoEngine = "No engine is running";
}
