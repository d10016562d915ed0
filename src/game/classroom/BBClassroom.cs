using ORC.Network;

namespace Bumbalo.Game.Classroom;

/// <summary>How the game's classes sit on the framework's LAN sessions.</summary>
public static class BBClassroom
{
    /// <summary>The user name a teacher announces; pupils announce no name of their own, so discovery carries none.</summary>
    public const string itsTeacherUser = "teacher";
    public const string itsPupilUser = "pupil";
    public const int itsDiscoveryPort = 47810;
    public const int itsConnectionPort = 47811;
    public const int itsStoreBytes = 16;

    /// <summary>The settings of a real computer in the classroom.</summary>
    public static NetworkSettings DefaultSettings() => new() { DiscoveryPort = itsDiscoveryPort, ConnectionPort = itsConnectionPort };

    /// <summary>The classes a teacher announces on the network now.</summary>
    public static string[] AnnouncedClasses(SessionServer theServer) =>
        theServer.GetSessions().Where(theName => IsAnnounced(theServer, theName)).Order(StringComparer.CurrentCultureIgnoreCase).ToArray();

    /// <summary>True when a teacher, as the owner, announces a session under this class name.</summary>
    public static bool IsAnnounced(SessionServer theServer, string theClassName) =>
        theServer.GetSessionOwnerName(theClassName) == itsTeacherUser && theServer.GetUsersInSession(theClassName).Contains(itsTeacherUser);
}
