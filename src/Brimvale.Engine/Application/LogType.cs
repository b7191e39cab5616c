namespace Brimvale.Engine;

/// <summary>Severity of a log message, ordered from most to least severe.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
