using System.Text.Json.Serialization;

namespace Bumbalo.Engine.Prefs;

/// <summary>One stored value with its type, as it sits in the store file.</summary>
public sealed class PreferenceValue
{
    [JsonPropertyName("int")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Int { get; set; }

    [JsonPropertyName("float")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float? Float { get; set; }

    [JsonPropertyName("string")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? String { get; set; }
}
