using System.Reflection;
using System.Xml.Serialization;

namespace Bumbalo.Game.Score.Model.Reader;

/// <summary>Maps the schema's value names to the members of a model enumeration (from their XmlEnum names).</summary>
internal static class BBXmlEnum<T> where T : struct, Enum
{
    private static readonly Dictionary<string, T> itsValues = BuildValues();

    /// <summary>The member for a value name; whitespace around it is ignored, as for the schema's tokens.</summary>
    public static bool TryParse(string? theText, out T theValue)
    {
        if (theText != null && itsValues.TryGetValue(theText.Trim(), out theValue)) return true;
        theValue = default;
        return false;
    }

    /// <summary>The schema's name of a member ("quarter", "circle-x"); the number for a value outside the enumeration.</summary>
    public static string GetName(T theValue)
    {
        foreach (var aEntry in itsValues)
        {
            if (EqualityComparer<T>.Default.Equals(aEntry.Value, theValue)) return aEntry.Key;
        }
        return Convert.ToInt64(theValue).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static Dictionary<string, T> BuildValues()
    {
        var aValues = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var aField in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var aName = aField.GetCustomAttribute<XmlEnumAttribute>()?.Name ?? aField.Name;
            aValues[aName] = (T)aField.GetValue(null)!;
        }
        return aValues;
    }
}
