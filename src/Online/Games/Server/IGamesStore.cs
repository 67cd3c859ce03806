namespace Duskvane.Online.Games.Server;

/// <summary>An account as stored: its number, handle and password hash.</summary>
public sealed record AccountRecord(long Id, string Handle, string PasswordHash);

/// <summary>An achievement of one player: progress in percent and, once unlocked, when (Unix milliseconds).</summary>
public sealed record AchievementRecord(string Id, double Progress, long? UnlockedAt, bool NewlyUnlocked);

/// <summary>The result of a score report: the player's best on the board and whether this report raised it.</summary>
public sealed record ScoreRecord(long Best, bool Improved);

/// <summary>A row of a board with its rank (1 is the best; equal scores share a rank).</summary>
public sealed record RankedScore(long Rank, long AccountId, string Handle, long Score);

/// <summary>
/// Storage of the games service. Both stores (SQLite, PostgreSQL) create and
/// migrate their schema when opened, take every value as a parameter, and keep
/// the rules that must hold under concurrent reports (one unlock time per
/// achievement, a board keeps each player's best) inside the database.
/// Times are Unix milliseconds.
/// </summary>
public interface IGamesStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql".</summary>
    string Kind { get; }

    /// <summary>Creates an account; null when the handle is taken (handles compare without case).</summary>
    Task<long?> CreateAccount(string handle, string passwordHash, long now);

    Task<AccountRecord?> FindAccount(string handle);

    Task<AccountRecord?> GetAccount(long id);

    /// <summary>Renames an account; false when another account has the handle.</summary>
    Task<bool> RenameAccount(long id, string handle);

    Task SetPasswordHash(long id, string passwordHash);

    Task CreateSession(byte[] tokenHash, long accountId, long expiresAt, long now);

    /// <summary>The account of a session that has not expired at <paramref name="now"/>, or null.</summary>
    Task<long?> FindSession(byte[] tokenHash, long now);

    Task DeleteSession(byte[] tokenHash);

    /// <summary>Deletes every session of an account but one (a new password signs the other machines out).</summary>
    Task DeleteOtherSessions(long accountId, byte[] keepTokenHash);

    /// <summary>Raises the player's progress to at least <paramref name="progress"/>; 100 unlocks once, at <paramref name="now"/>.</summary>
    Task<AchievementRecord> ReportProgress(long accountId, string achievement, double progress, long now);

    Task<IReadOnlyList<AchievementRecord>> LoadAchievements(long accountId);

    /// <summary>Keeps the larger of the player's best and <paramref name="score"/>.</summary>
    Task<ScoreRecord> ReportScore(long accountId, string board, long score, long now);

    Task<RankedScore?> LoadPlayerScore(long accountId, string board);

    Task<IReadOnlyList<RankedScore>> LoadTop(string board, int count);

    Task<long> CountScores(string board);

    /// <summary>Drops sessions that expired before <paramref name="now"/>.</summary>
    Task PurgeExpiredSessions(long now);
}
