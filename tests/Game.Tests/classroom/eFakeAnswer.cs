namespace Bumbalo.Game.Tests.Classroom;

/// <summary>How a fake teacher answers what pupils send it.</summary>
public enum eFakeAnswer
{
    eSilent,
    /// <summary>Says in the clear it could not open what came, as the real teacher does to a wrong code.</summary>
    eRefuses,
    /// <summary>Greets and answers pings, sealed under another code.</summary>
    eSealsUnderAnotherCode,
}
