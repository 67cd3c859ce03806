namespace Duskvane.Online.Games.Client;

/// <summary>Why a call to the games service did not succeed.</summary>
public enum GamesFailure
{
    None,

    /// <summary>No connection could be made (the service is down, or the address is wrong).</summary>
    Unreachable,

    /// <summary>The service did not answer in time.</summary>
    TimedOut,

    /// <summary>No valid session, or wrong handle or password (401).</summary>
    Unauthorized,

    /// <summary>The request was malformed or out of range (400, 413).</summary>
    Refused,

    /// <summary>The identifier or address is unknown (404).</summary>
    NotFound,

    /// <summary>The handle is taken (409).</summary>
    Conflict,

    /// <summary>Too many requests (429).</summary>
    RateLimited,

    /// <summary>The service failed or answered something unreadable (5xx).</summary>
    ServerError,
}

/// <summary>The outcome of one call: the answer, or why there is none and a sentence for the player.</summary>
public sealed record GamesResult<T>(T? Value, GamesFailure Failure, string Message, int Status = 0)
{
    public bool Ok => Failure == GamesFailure.None;

    public static GamesResult<T> Success(T value, int status = 200) => new(value, GamesFailure.None, string.Empty, status);

    public static GamesResult<T> Fail(GamesFailure failure, string message, int status = 0) => new(default, failure, message, status);

    public GamesResult<TOther> As<TOther>() => new(default, Failure, Message, Status);
}
