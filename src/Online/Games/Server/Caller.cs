using Microsoft.AspNetCore.Http;

namespace Duskvane.Online.Games.Server;

/// <summary>The signed-in player of a request: his account and the hash of the token he came with.</summary>
internal sealed record Caller(long AccountId, byte[] TokenHash)
{
    /// <summary>A handler's <see cref="Caller"/> is the one the session check left on the request.</summary>
    public static ValueTask<Caller?> BindAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return ValueTask.FromResult(context.Features.Get<Caller>());
    }
}
