namespace Brume.Desktop.Commands;

/// <summary>A command line that cannot be run as written; the program prints the message and exits with 2.</summary>
internal sealed class UsageException(string message) : Exception(message);
