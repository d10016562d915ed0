namespace Syslog;

/// <summary>Carries finished syslog messages to a server.</summary>
public abstract class Sender
{
    public abstract void SendMessage(byte[] data);
}
