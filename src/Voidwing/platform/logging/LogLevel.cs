/*
 * Severity stored in each LogEntry, which selects its printed prefix.
 */
namespace Voidwing.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
