/*
 * Orders severities by number, because the log code compares levels with <= and >=.
 */
namespace ORC;

public enum ORCeDebugLevel
{
    eAll = 0,
    eDebug = 1,
    eInfo = 2,
    eWarning = 3,
    eError = 4,
    eFatal = 5,
    eOff = 6,
}
