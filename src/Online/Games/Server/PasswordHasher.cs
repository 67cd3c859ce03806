using System.Globalization;
using System.Security.Cryptography;

namespace Duskvane.Online.Games.Server;

/// <summary>
/// Salted PBKDF2-SHA256 password hashes, stored as
/// <c>pbkdf2-sha256$iterations$salt$hash</c> (base64), so a later raise of the
/// iteration count can tell old hashes apart and renew them at sign-in.
/// </summary>
public sealed class PasswordHasher(int iterations = PasswordHasher.DefaultIterations)
{
    /// <summary>The current recommendation for PBKDF2 with SHA-256.</summary>
    public const int DefaultIterations = 600_000;

    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // Verifying against this when the handle is unknown costs the same time as a real check.
    private readonly Lazy<string> decoy = new(() => HashWith("decoy password", iterations));

    public int Iterations { get; } = iterations;

    public string Hash(string password) => HashWith(password, Iterations);

    /// <summary>True when the password matches; <paramref name="needsRehash"/> when the hash used fewer iterations than now.</summary>
    public bool Verify(string password, string stored, out bool needsRehash)
    {
        needsRehash = false;
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
        {
            return false;
        }
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, count, HashAlgorithmName.SHA256, expected.Length);
        var match = CryptographicOperations.FixedTimeEquals(actual, expected);
        needsRehash = match && count < Iterations;
        return match;
    }

    /// <summary>Spends the time of one check, for a handle that does not exist.</summary>
    public void VerifyDecoy(string password) => Verify(password, decoy.Value, out _);

    private static string HashWith(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Create(CultureInfo.InvariantCulture, $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}");
    }
}
