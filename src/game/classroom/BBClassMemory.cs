using System.Text;
using Bumbalo.Engine.Prefs;

namespace Bumbalo.Game.Classroom;

/// <summary>
/// What a computer remembers of the classes it joined, in the computer's own settings: the code each
/// player typed for each class (so it is asked once), and for each player in each class a random pupil
/// id, so the teacher's table keeps a child's row across restarts without the class learning anything
/// else. The code is a secret: it is kept only here and never written to the log.
/// </summary>
public sealed class BBClassMemory
{
    private readonly IPreferences itsStore;

    public BBClassMemory(IPreferences theStore)
    {
        itsStore = theStore;
    }

    public string? GetCode(string theClassName, int thePlayerID)
    {
        string aCode = itsStore.GetString(CodeKey(theClassName, thePlayerID), "");
        return BBClassKey.IsCode(aCode) ? aCode : null;
    }

    public void SetCode(string theClassName, int thePlayerID, string theCode)
    {
        if (BBClassKey.IsCode(theCode)) itsStore.SetString(CodeKey(theClassName, thePlayerID), theCode);
    }

    /// <summary>Forgets a code the teacher did not take, or a class left, so the next join asks again.</summary>
    public void ForgetCode(string theClassName, int thePlayerID) => itsStore.DeleteKey(CodeKey(theClassName, thePlayerID));

    public string PupilId(string theClassName, int thePlayerID)
    {
        string aKey = "classroom.pupil." + Hex(theClassName) + "." + thePlayerID;
        string aID = itsStore.GetString(aKey, "");
        if (aID.Length == 32) return aID;
        aID = Guid.NewGuid().ToString("N");
        itsStore.SetString(aKey, aID);
        return aID;
    }

    // The class name is the teacher's free text; as hex it cannot clash with another key's syntax.
    private static string CodeKey(string theClassName, int thePlayerID) => "classroom.code." + Hex(theClassName) + "." + thePlayerID;

    private static string Hex(string theClassName) => Convert.ToHexString(Encoding.UTF8.GetBytes(BBClassKey.NormalizeName(theClassName)));
}
