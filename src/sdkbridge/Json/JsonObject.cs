using System.Text;

namespace Json;

/// <summary>A JSON object: named properties, names compared without regard to letter case, kept in
/// the order they were first set.</summary>
public class JsonObject
{
    private OrderedDictionary<string, JsonProperty>? _property;

    /// <summary>An empty object.</summary>
    public JsonObject()
    {
    }

    /// <summary>An object read from JSON text that starts with "{" and ends with "}".</summary>
    public JsonObject(string? jsonString)
    {
        JsonReader.ParseObject(this, jsonString, 1);
    }

    /// <summary>An empty object handed to <paramref name="callback"/> to set its properties.</summary>
    public JsonObject(SetProperties? callback)
    {
        callback?.Invoke(this);
    }

    /// <summary>The property of that name, or null. Setting replaces an existing name's value in
    /// its place, else adds the name at the end.</summary>
    public JsonProperty? this[string name]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(name);
            return _property != null && _property.TryGetValue(name, out JsonProperty? property) ? property : null;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(name);
            if (value == null)
            {
                throw new ArgumentNullException(nameof(value),
                    $"Property \"{name}\" needs a JsonProperty; use new JsonProperty() for a JSON null.");
            }
            _property ??= new OrderedDictionary<string, JsonProperty>(StringComparer.OrdinalIgnoreCase);
            _property[name] = value;
        }
    }

    /// <summary>The property of that name as a <typeparamref name="T"/>, or the default when it is
    /// absent or of another kind.</summary>
    public virtual T? Properties<T>(string name)
    {
        JsonProperty? property = this[name];
        return property == null ? default : property.GetValue<T>();
    }

    /// <summary>The names in order, or null when the object has none.</summary>
    public string[]? GetPropertyNames() =>
        _property == null || _property.Count == 0 ? null : _property.Keys.ToArray();

    /// <summary>Removes the name and returns its property, or null when absent.</summary>
    public JsonProperty? RemoveProperty(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _property != null && _property.Remove(name, out JsonProperty? removed) ? removed : null;
    }

    /// <summary>True while no property was ever set.</summary>
    public bool IsNull() => _property == null;

    public override string ToString() => ToString(string.Empty);

    /// <summary>The object as JSON text: <c>{"a": 1,"b": "x"}</c>; the format goes to the properties.</summary>
    public virtual string ToString(string? format)
    {
        if (_property == null || _property.Count == 0) return "{}";
        var text = new StringBuilder("{");
        bool first = true;
        foreach (KeyValuePair<string, JsonProperty> entry in _property)
        {
            if (!first) text.Append(',');
            first = false;
            JsonText.AppendQuoted(text, entry.Key);
            text.Append(": ").Append(entry.Value.ToString(format));
        }
        return text.Append('}').ToString();
    }
}
