using ORC.Network;

namespace Bumbalo.Tools.NetProbe;

/// <summary>Standard output, one flushed line at a time, shared by the events and the platform log.</summary>
internal sealed class ProbeOutput : IPlatformLog
{
    private readonly object itsLock = new();

    public void Line(string theText)
    {
        lock (itsLock)
        {
            Console.Out.WriteLine(theText);
            Console.Out.Flush();
        }
    }

    public void Info(string theText) => Line("LOG " + theText);

    public void Warning(string theText) => Line("WARN " + theText);

    public void Error(string theText) => Line("ERR " + theText);
}
