namespace Roadwise.Desktop;

/// <summary>The game cannot start: the message is the one line the player sees, the exit code what scripts see.</summary>
public sealed class StartupException(string message, int exitCode = StartupException.CannotStart) : Exception(message)
{
    public const int BadCommandLine = 2, CannotStart = 3;

    public int ExitCode { get; } = exitCode;
}
