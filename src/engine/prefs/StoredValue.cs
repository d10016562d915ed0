/*
 * Turns one JSON element of the store file into a typed value, or into null with a phrase the
 * caller can log. Read passes each known field to the reader for its type, which either fills its
 * slot in the shared value and returns null, or returns what is wrong. One good field is enough to
 * keep the value.
 */
using System.Globalization;
using System.Text.Json;

namespace Bumbalo.Engine.Prefs;

/// <summary>Reads one value of the store file, {"int": …}, {"float": …} or {"string": …}, checking its type.</summary>
internal static class StoredValue
{
    /// <summary>Longer texts are not something the game writes; they only swell the file.</summary>
    public const int MaxStringLength = 64 * 1024;

    /// <summary>The value, or null with what is wrong with it.</summary>
    public static PreferenceValue? Read(JsonElement element, out string problem)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            problem = $"a {element.ValueKind.ToString().ToLowerInvariant()} where a typed value belongs";
            return null;
        }
        var value = new PreferenceValue();
        problem = "it holds no int, float or string";
        foreach (var field in element.EnumerateObject())
        {
            // Unknown field names are skipped without complaint; an object with only such fields
            // keeps the default problem text set above.
            string? wrong = field.Name switch
            {
                "int" => ReadInt(field.Value, value),
                "float" => ReadFloat(field.Value, value),
                "string" => ReadString(field.Value, value),
                _ => null,
            };
            if (wrong != null) problem = $"\"{field.Name}\" {wrong}";
        }
        // {"int": 1.5, "string": "a"} is kept with its text alone, while {"int": 1.5} gives null.
        // The problem text may be set even when a value is returned.
        return value.Int != null || value.Float != null || value.String != null ? value : null;
    }

    private static string? ReadInt(JsonElement element, PreferenceValue value)
    {
        // The kind is checked first because TryGetInt32 throws on anything but a number; it
        // returns false for 1.5 or 2147483648.
        if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out int number))
        {
            value.Int = number;
            return null;
        }
        return $"is {Describe(element)}, not a whole number from {int.MinValue} to {int.MaxValue}";
    }

    // NaN and the infinities are written as named literals, and read back as such.
    private static string? ReadFloat(JsonElement element, PreferenceValue value)
    {
        // A number beyond the float range, such as 1e39, can come out as infinity instead of
        // failing, so finiteness is checked too.
        if (element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out float number) && float.IsFinite(number))
        {
            value.Float = number;
            return null;
        }
        if (element.ValueKind == JsonValueKind.String && element.GetString() is "NaN" or "Infinity" or "-Infinity")
        {
            value.Float = float.Parse(element.GetString()!, CultureInfo.InvariantCulture);
            return null;
        }
        return $"is {Describe(element)}, not a number a float holds";
    }

    private static string? ReadString(JsonElement element, PreferenceValue value)
    {
        if (element.ValueKind != JsonValueKind.String) return $"is {Describe(element)}, not a text";
        string text = element.GetString()!;
        // Exactly 65536 UTF-16 units still pass; 65537 are refused.
        if (text.Length > MaxStringLength) return $"is a text of {text.Length} characters, more than {MaxStringLength}";
        value.String = text;
        return null;
    }

    private static string Describe(JsonElement element)
    {
        string raw = element.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "…";
    }
}
