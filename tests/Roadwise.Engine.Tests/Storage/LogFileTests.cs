/*
 * Checks that logging outlives an unwritable log file: both errors still reach the capture, while
 * the console is told once, not once per message.
 */
using Roadwise.Engine.Core;

namespace Roadwise.Engine.Tests.Storage;

public class LogFileTests
{
    [Fact]
    public void ALogFileOnAFullDiskIsGivenUpWithAConsoleLineAndLoggingGoesOn()
    {
        // /dev/full answers every write with "no space left on device".
        Log.OpenFile("/dev/full");
        var console = new StringWriter();
        var oldError = Console.Error;
        Console.SetError(console);
        using var log = Log.Capture();
        try
        {
            Log.Error("first");
            Log.Error("second");
        }
        finally
        {
            // Console.Error is shared by the whole process, so it is restored even if logging
            // throws.
            Console.SetError(oldError);
            Log.CloseFile();
        }

        Assert.Equal(["first", "second"], log.Errors);
        Assert.Single(console.ToString().Split('\n'), l => l.Contains("log file cannot be written", StringComparison.Ordinal));
    }
}
