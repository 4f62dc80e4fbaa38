using System.Text.Json;

namespace Spinora.Engine;

/// <summary>Fills records by property name: public fields and properties, names matched exactly.</summary>
public static class Json
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };

    /// <summary>The record the text describes; null (default) when the text is not JSON of that shape.</summary>
    public static T? FromJson<T>(string? json)
    {
        if (string.IsNullOrEmpty(json)) return default;
        try { return JsonSerializer.Deserialize<T>(json, Options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException) { return default; }
    }

    /// <summary>The JSON text of a record's public fields and properties.</summary>
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);
}
