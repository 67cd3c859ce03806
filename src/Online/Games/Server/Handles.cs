namespace Duskvane.Online.Games.Server;

/// <summary>What the service takes as a handle and as a password.</summary>
public static class Handles
{
    public const int MinLength = HandleLimits.MinLength;
    public const int MaxLength = HandleLimits.MaxLength;
    public const int MinPassword = HandleLimits.MinPassword;
    public const int MaxPassword = HandleLimits.MaxPassword;

    /// <summary>Null when the handle is acceptable, else the reason to show.</summary>
    public static string? Problem(string? handle)
    {
        if (string.IsNullOrEmpty(handle) || handle.Length < MinLength || handle.Length > MaxLength)
        {
            return $"a handle has {MinLength} to {MaxLength} characters";
        }
        if (handle[0] == ' ' || handle[^1] == ' ')
        {
            return "a handle does not start or end with a space";
        }
        foreach (var c in handle)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is ' ' or '_' or '-' or '.'))
            {
                return "a handle holds letters, digits, spaces, '_', '-' and '.' only";
            }
        }
        return null;
    }

    /// <summary>Null when the password is acceptable, else the reason to show.</summary>
    public static string? PasswordProblem(string? password) =>
        password is null || password.Length < MinPassword || password.Length > MaxPassword
            ? $"a password has {MinPassword} to {MaxPassword} characters"
            : null;
}
