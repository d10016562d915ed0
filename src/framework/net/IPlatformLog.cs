namespace ORC.Network;

/// <summary>
/// The device's plain log (info, warning and error lines). The network classes
/// write through one of these so that each instance's lines can be told apart.
/// </summary>
public interface IPlatformLog
{
    void Info(string theText);
    void Warning(string theText);
    void Error(string theText);
}
