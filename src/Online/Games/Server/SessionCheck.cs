using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Options;

namespace Duskvane.Online.Games.Server;

/// <summary>
/// The step before every endpoint that needs a player: the bearer token must
/// name a live session, or the request ends with 401 here. The session's
/// account is left on the request as a <see cref="Caller"/>, for the
/// per-account limit after this step and for the endpoint.
/// </summary>
internal sealed class SessionCheck(IGamesStore store, IOptions<GamesServerOptions> settings)
{
    private readonly TimeProvider time = settings.Value.Time ?? TimeProvider.System;

    /// <summary>Marks an endpoint that only a signed-in player may call.</summary>
    public sealed class Required
    {
        public static readonly Required Instance = new();

        private Required()
        {
        }
    }

    public async Task Invoke(HttpContext context, RequestDelegate next)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        if (context.GetEndpoint()?.Metadata.GetMetadata<Required>() is null)
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        var (caller, denied) = await Find(context).ConfigureAwait(false);
        if (denied is not null)
        {
            await denied.ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        context.Features.Set(caller);
        await next(context).ConfigureAwait(false);
    }

    private async Task<(Caller? Caller, GamesErrorResult? Denied)> Find(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string Scheme = "Bearer ";
        if (!header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            return (null, GamesErrorResult.SignInFirst("no_session", "sign in first"));
        }
        var token = header[Scheme.Length..].Trim();
        if (!SessionTokens.IsWellFormed(token))
        {
            return (null, GamesErrorResult.Unauthorized());
        }
        var hash = SessionTokens.HashOf(token);
        var account = await store.FindSession(hash, time.GetUtcNow().ToUnixTimeMilliseconds()).ConfigureAwait(false);
        return account is null ? (null, GamesErrorResult.Unauthorized()) : (new Caller(account.Value, hash), null);
    }
}
