namespace Syslog;

/// <summary>Syslog severity, with the codes of RFC 5424.</summary>
public enum Level
{
    Emergency = 0,
    Alert = 1,
    Critical = 2,
    Error = 3,
    Warning = 4,
    Notice = 5,
    Information = 6,
    Debug = 7,
}
