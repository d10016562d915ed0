using Bumbalo.Engine.Routines;

namespace Bumbalo.Engine.Resources;

/// <summary>
/// A text fetched by URL. A routine yields it and resumes once it is done: then
/// <see cref="Text"/> holds what arrived and <see cref="Error"/> is empty, or the error text.
/// The read happens when the routine first polls it, so the frame it ends in is predictable.
/// </summary>
public sealed class TextRequest : IWaitCondition
{
    private readonly Func<(string Text, string Error)> _read;

    internal TextRequest(string url, Func<(string Text, string Error)> read)
    {
        Url = url;
        _read = read;
    }

    public string Url { get; }
    public bool IsDone { get; private set; }
    public string Text { get; private set; } = "";
    public string Error { get; private set; } = "";

    public bool KeepWaiting
    {
        get
        {
            if (!IsDone)
            {
                (Text, Error) = _read();
                IsDone = true;
            }
            return false;
        }
    }
}
