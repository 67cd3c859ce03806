namespace Duskvane.Desktop.Settings;

/// <summary>The command line could not be used; the message says why. The program prints it with the usage and exits with code 2.</summary>
internal sealed class UsageException(string message) : Exception(message);
