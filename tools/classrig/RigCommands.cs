namespace Bumbalo.Tools.ClassRig;

/// <summary>The commands a rig computer takes on standard input, a line each.</summary>
internal static class RigCommands
{
    /// <summary>Reads commands until "quit" or the input's end; each is answered by theAnswer.</summary>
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
