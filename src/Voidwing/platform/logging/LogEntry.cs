/*
 * Pairs a level with its message; ToString adds the prefix, using [info] for unlisted levels.
 */
namespace Voidwing.Platform;

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message)
{
    public override string ToString() => Level switch
    {
        LogLevel.Warning => "[warning] " + Message,
        LogLevel.Error => "[error] " + Message,
        _ => "[info] " + Message,
    };
}
