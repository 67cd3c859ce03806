using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Duskvane.Online.Games.Server;

/// <summary>
/// The web host's one log provider: it hands the service's own entries to the
/// host's loggers and drops the web framework's, so the host's log holds what
/// it always has (the start, the stop and the failures of the service).
/// </summary>
internal sealed class GamesLogForwarder(ILoggerFactory target) : ILoggerProvider
{
    private const string OwnCategories = "Duskvane.";

    public ILogger CreateLogger(string categoryName) =>
        categoryName.StartsWith(OwnCategories, StringComparison.Ordinal) ? target.CreateLogger(categoryName) : NullLogger.Instance;

    // The host owns its loggers.
    public void Dispose()
    {
    }
}
