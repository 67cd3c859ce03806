using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Duskvane.Online.Games.Server;

/// <summary>
/// A refused request as the service answers it: the status, <see cref="ErrorAnswer"/>
/// as JSON, and the header the status calls for (WWW-Authenticate with a 401 for a
/// session, Retry-After with a 429).
/// </summary>
internal sealed class GamesErrorResult : IResult, IStatusCodeHttpResult, IValueHttpResult, IValueHttpResult<ErrorAnswer>
{
    private readonly string? headerName;
    private readonly string? headerValue;

    private GamesErrorResult(int status, ErrorAnswer answer, string? headerName = null, string? headerValue = null)
    {
        StatusCode = status;
        Value = answer;
        this.headerName = headerName;
        this.headerValue = headerValue;
    }

    public int StatusCode { get; }

    int? IStatusCodeHttpResult.StatusCode => StatusCode;

    public ErrorAnswer Value { get; }

    object IValueHttpResult.Value => Value;

    public static GamesErrorResult Of(int status, string code, string message) => new(status, new ErrorAnswer(code, message));

    /// <summary>A 401 that tells the client to come with a bearer token.</summary>
    public static GamesErrorResult SignInFirst(string code, string message) => new(401, new ErrorAnswer(code, message), "WWW-Authenticate", "Bearer");

    public static GamesErrorResult Unauthorized() => SignInFirst("bad_session", "the session is unknown or has expired; sign in again");

    public static GamesErrorResult TooLarge() => Of(413, "too_large", "the request body is too large");

    /// <summary>A 429 whose Retry-After is the wait in whole seconds, at least one.</summary>
    public static GamesErrorResult TooMany(TimeSpan wait)
    {
        var after = Math.Max(1, (int)Math.Ceiling(Math.Min(wait.TotalSeconds, int.MaxValue)));
        return new(429, new ErrorAnswer("too_many", "too many requests; wait a moment and try again"), "Retry-After", after.ToString(CultureInfo.InvariantCulture));
    }

    public Task ExecuteAsync(HttpContext httpContext)
    {
        ArgumentNullException.ThrowIfNull(httpContext);
        if (headerName is not null)
        {
            httpContext.Response.Headers[headerName] = headerValue;
        }
        return TypedResults.Json(Value, GamesApi.Json, statusCode: StatusCode).ExecuteAsync(httpContext);
    }
}
