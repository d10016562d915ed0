namespace Bumbalo.Game.Classroom;

/// <summary>What a class message says; the first byte of its plain text.</summary>
public enum eClassMessage : byte
{
    /// <summary>A pupil's whole progress, sent on every (re)connect.</summary>
    eWhole = 1,
    /// <summary>A pupil finished a run.</summary>
    eRun = 2,
    /// <summary>A pupil opened another task.</summary>
    eTask = 3,
    /// <summary>A pupil's practice time today grew.</summary>
    eTick = 4,
    /// <summary>A pupil left the class.</summary>
    eLeave = 5,
    /// <summary>The teacher closed the class.</summary>
    eClosed = 6,
    /// <summary>The teacher greets a pupil that has just joined; a pupil that cannot open it has the wrong code.</summary>
    eWelcome = 7,
    /// <summary>A pupil's keepalive, carrying the pupil's clock when sent.</summary>
    ePing = 8,
    /// <summary>The teacher's answer to a ping: the ping's time and the teacher's clock when it came.</summary>
    ePong = 9,
    /// <summary>The teacher starts a task for everyone at a moment on the teacher's clock.</summary>
    eStart = 10,
}
