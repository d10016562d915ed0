namespace ORC.Network;

/// <summary>Platform log on the process console: info to standard output, the rest to standard error.</summary>
public sealed class ConsolePlatformLog : IPlatformLog
{
    public void Info(string theText) => Console.Out.WriteLine(theText);

    public void Warning(string theText) => Console.Error.WriteLine("Warning: " + theText);

    public void Error(string theText) => Console.Error.WriteLine("Error: " + theText);
}
