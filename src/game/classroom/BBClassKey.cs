using System.Security.Cryptography;
using System.Text;

namespace Bumbalo.Game.Classroom;

/// <summary>
/// The class's shared key: HKDF (SHA-256) over the class code, bound to the class name, so the same
/// code under another class name gives another key.
/// </summary>
public static class BBClassKey
{
    public const int itsKeyBytes = 32;
    private static readonly byte[] itsSalt = Encoding.UTF8.GetBytes("Bumbalo class channel 1");

    public static byte[] Derive(string theCode, string theClassName)
    {
        byte[] aSecret = Encoding.UTF8.GetBytes(theCode.Trim());
        byte[] aInfo = Encoding.UTF8.GetBytes(NormalizeName(theClassName));
        return HKDF.DeriveKey(HashAlgorithmName.SHA256, aSecret, itsKeyBytes, itsSalt, aInfo);
    }

    /// <summary>The class name as teacher and pupil both see it: trimmed and in one Unicode form.</summary>
    public static string NormalizeName(string theClassName) => theClassName.Trim().Normalize(NormalizationForm.FormC);

    /// <summary>A fresh four-digit code for a class, from the system's random source.</summary>
    public static string NewCode() => RandomNumberGenerator.GetInt32(0, 10000).ToString("D4");

    /// <summary>True for exactly four ASCII digits.</summary>
    public static bool IsCode(string theCode) => theCode.Length == 4 && theCode.All(theChar => theChar is >= '0' and <= '9');
}
