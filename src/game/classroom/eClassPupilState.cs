namespace Bumbalo.Game.Classroom;

public enum eClassPupilState
{
    /// <summary>Waiting for the class's teacher to be heard on the network.</summary>
    eLooking,
    /// <summary>In the class's session; the teacher's greeting has not opened yet.</summary>
    eJoined,
    /// <summary>The teacher's greeting opened: the code is right and progress goes to the class.</summary>
    eInClass,
    /// <summary>Every teacher announced under the class's name was tried, none opened and one refused the code. Nothing more is sent.</summary>
    eWrongCode,
    eClosedByTeacher,
    eLeft,
}
