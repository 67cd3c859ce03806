namespace Duskvane.Online.Games;

// The JSON bodies of the games service's HTTP API, shared by the server and
// the client (camelCase on the wire).

/// <summary>Create an account or sign in: a handle and a password.</summary>
public sealed record CredentialsBody(string? Handle, string? Password);

/// <summary>A session: the bearer token, the account's handle and when the token expires.</summary>
public sealed record SessionAnswer(string Token, string Handle, DateTimeOffset ExpiresAt);

/// <summary>A new handle for the signed-in account.</summary>
public sealed record HandleBody(string? Handle);

/// <summary>A new password; the current one proves it is the owner asking.</summary>
public sealed record PasswordBody(string? CurrentPassword, string? Password);

/// <summary>The signed-in account.</summary>
public sealed record AccountAnswer(string Handle);

/// <summary>Progress towards an achievement, in percent (100 unlocks).</summary>
public sealed record ProgressBody(double? Progress);

/// <summary>One achievement of the player: progress and, once unlocked, when.</summary>
public sealed record AchievementAnswer(string Id, double Progress, DateTimeOffset? UnlockedAt, bool NewlyUnlocked);

/// <summary>Every achievement the player has progress on.</summary>
public sealed record AchievementsAnswer(IReadOnlyList<AchievementAnswer> Achievements);

/// <summary>A score report.</summary>
public sealed record ScoreBody(long? Score);

/// <summary>The player's best on a board after a report, and whether the report raised it.</summary>
public sealed record ScoreAnswer(string Board, long Best, bool Improved);

/// <summary>One row of a board: rank (ties share one), handle and score.</summary>
public sealed record BoardEntry(long Rank, string Handle, long Score);

/// <summary>The player's own row of a board, or none.</summary>
public sealed record PlayerScoreAnswer(string Board, BoardEntry? Entry);

/// <summary>The top of a board, how many players are on it, and the player's own row.</summary>
public sealed record BoardAnswer(string Board, long Total, IReadOnlyList<BoardEntry> Top, BoardEntry? Me);

/// <summary>A refused request: a short code and a sentence for the player.</summary>
public sealed record ErrorAnswer(string Error, string Message);

/// <summary>The health check's answer.</summary>
public sealed record HealthAnswer(string Status, string Store);
