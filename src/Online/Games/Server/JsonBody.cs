using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Duskvane.Online.Games.Server;

/// <summary>
/// Reads a request's JSON body, read by hand rather than bound by the framework,
/// so an endpoint checks the session first and a refusal still answers the
/// service's own error.
/// </summary>
internal static class JsonBody
{
    /// <summary>The body as <typeparamref name="T"/>, or the refusal: 413 past <paramref name="max"/> bytes, 400 for JSON of another shape.</summary>
    public static async Task<(T? Body, GamesErrorResult? Bad)> Read<T>(HttpContext context, int max) where T : class
    {
        var request = context.Request;
        if (request.ContentLength > max)
        {
            return (null, GamesErrorResult.TooLarge());
        }
        var buffer = new byte[max + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            length += read;
        }
        if (length > max)
        {
            return (null, GamesErrorResult.TooLarge());
        }
        try
        {
            var body = JsonSerializer.Deserialize<T>(buffer.AsSpan(0, length), GamesApi.Json);
            return body is null ? (null, GamesErrorResult.Of(400, "bad_json", "the body must be a JSON object")) : (body, null);
        }
        catch (JsonException)
        {
            return (null, GamesErrorResult.Of(400, "bad_json", "the body is not valid JSON of the expected shape"));
        }
    }
}
