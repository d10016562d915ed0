namespace ORC.Network;

/// <summary>Command of a session packet; one byte on the wire.</summary>
public enum ePaketCommand : byte
{
    KeepAlive = 0,
    EnterSession = 1,
    SessionInfo = 2,
    DataFull = 3,
    DataDiff = 4,
    User = 5,
}
