using ORC.Network;

namespace Bumbalo.Tools.ClassRig;

/// <summary>Standard output, one flushed line at a time, shared by the role's answers and the session's log.</summary>
internal sealed class RigOutput : IPlatformLog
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

    /// <summary>Reads commands from standard input until "quit" or its end; each is answered by theAnswer.</summary>
    public static void Serve(Action<string[]> theAnswer)
    {
        string? aLine;
        while ((aLine = Console.In.ReadLine()) != null)
        {
            string[] aWords = aLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (aWords.Length == 0) continue;
            if (aWords[0] == "quit") return;
            theAnswer(aWords);
        }
    }
}
