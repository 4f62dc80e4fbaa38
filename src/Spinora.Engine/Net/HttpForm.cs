using System.Globalization;

namespace Spinora.Engine;

/// <summary>The fields of a form-encoded POST, sent in the order they were added.</summary>
public sealed class HttpForm
{
    readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public HttpForm AddField(string name, string? value)
    {
        _fields.Add(new(name, value ?? ""));
        return this;
    }

    /// <summary>A whole number goes as its invariant decimal text (1 as "1").</summary>
    public HttpForm AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));
}
