using System.Security.Cryptography;
using System.Text;

namespace Duskvane.Online.Games.Server;

/// <summary>
/// Bearer tokens: 32 random bytes in URL-safe base64 (43 characters). The store
/// keeps only their SHA-256, so a copy of the database signs nobody in; a slow
/// hash is not needed for a secret with 256 bits of chance in it.
/// </summary>
public static class SessionTokens
{
    public const int Length = 43;

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>True for text that has the shape of a token (its contents are checked against the store).</summary>
    public static bool IsWellFormed(string token)
    {
        if (token.Length != Length)
        {
            return false;
        }
        foreach (var c in token)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
            {
                return false;
            }
        }
        return true;
    }

    public static byte[] HashOf(string token) => SHA256.HashData(Encoding.ASCII.GetBytes(token));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
