using System.Globalization;
using System.Text;

namespace Syslog;

/// <summary>
/// Builds syslog messages ("&lt;PRI&gt;" followed by the message) and hands them to a transport.
/// </summary>
public class Syslog
{
    private const int FacilityFactor = 8;

    private readonly Sender transport;

    public Syslog(Sender transport)
    {
        this.transport = transport;
    }

    /// <summary>Stored only; not part of the message.</summary>
    public string AppName { get; set; } = "";

    /// <summary>Stored only; not part of the message.</summary>
    public string ProcID { get; set; } = "";

    /// <summary>
    /// The priority prefix followed directly by the message in UTF-8. No header
    /// field follows the prefix, and messageID is not sent.
    /// </summary>
    public byte[] ConstructMessage(int level, int facility, string messageID, string message)
    {
        int aPriority = level + facility * FacilityFactor;
        string aPrefix = string.Format(CultureInfo.InvariantCulture, "<{0}>", aPriority);
        return Encoding.UTF8.GetBytes(aPrefix + message);
    }

    public void SendMessage(int level, int facility, string messageId, string message) =>
        transport.SendMessage(ConstructMessage(level, facility, messageId, message));
}
