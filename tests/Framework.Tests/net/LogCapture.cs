using ORC.Network;

namespace Bumbalo.Framework.Tests.net;

/// <summary>Platform log that keeps its lines, for one instance under test.</summary>
internal sealed class LogCapture : IPlatformLog
{
    private readonly List<string> itsLines = new();

    public void Info(string theText) => Add("I " + theText);

    public void Warning(string theText) => Add("W " + theText);

    public void Error(string theText) => Add("E " + theText);

    public string[] Lines
    {
        get
        {
            lock (itsLines)
            {
                return itsLines.ToArray();
            }
        }
    }

    /// <summary>True when a line of that level ("I", "W", "E") starts with the text.</summary>
    public bool Has(string theLevel, string theStart) =>
        Lines.Any(theLine => theLine.StartsWith(theLevel + " " + theStart, StringComparison.Ordinal));

    private void Add(string theLine)
    {
        lock (itsLines)
        {
            itsLines.Add(theLine);
        }
    }
}
