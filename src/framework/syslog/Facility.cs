/*
 * Supplies the facility codes that go into a message's priority number, facility * 8 + level:
 * Local0 with Error gives 16 * 8 + 3 = 131.
 */
namespace Syslog;

/// <summary>Syslog facility, with the codes of RFC 5424.</summary>
public enum Facility
{
    Kernel = 0,
    User = 1,
    Mail = 2,
    Daemon = 3,
    Auth = 4,
    Syslog = 5,
    Lpr = 6,
    News = 7,
    UUCP = 8,
    Clock = 9,
    Auth2 = 10,
    FTP = 11,
    NTP = 12,
    LogAudit = 13,
    LogAlert = 14,
    Clock2 = 15,
    Local0 = 16,
    Local1 = 17,
    Local2 = 18,
    Local3 = 19,
    Local4 = 20,
    Local5 = 21,
    Local6 = 22,
    Local7 = 23,
}
