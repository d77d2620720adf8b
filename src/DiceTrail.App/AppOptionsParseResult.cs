namespace DiceTrail.App;

/// <summary>
/// What the command line asks for: run with <see cref="Options"/>, or print <see cref="Message"/>
/// and exit with <see cref="ExitCode"/> (0 for --help, 2 for a bad command line).
/// </summary>
public sealed record AppOptionsParseResult
{
    /// <summary>Exit code of a command line that could not be read.</summary>
    public const int UsageExitCode = 2;

    /// <summary>The options to run with; null when the app should print and exit instead.</summary>
    public AppOptions? Options { get; init; }

    /// <summary>Why the command line was refused; null when it was not.</summary>
    public string? Error { get; init; }

    /// <summary>True when the app should run.</summary>
    public bool ShouldRun => Options is not null;

    /// <summary>The process exit code when the app does not run.</summary>
    public int ExitCode => Error is null ? 0 : UsageExitCode;

    /// <summary>The text to print when the app does not run: the error (if any) and the usage.</summary>
    public string Message => Error is null ? AppOptionsParser.Usage : $"{Error}{Environment.NewLine}{Environment.NewLine}{AppOptionsParser.Usage}";
}
