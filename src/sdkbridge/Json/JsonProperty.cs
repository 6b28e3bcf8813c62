using System.Text;

namespace Json;

/// <summary>One JSON value of any kind: text, object, array, number, bool or null.</summary>
public class JsonProperty
{
    private JsonPropertyType _type = JsonPropertyType.Null;
    private string _value = string.Empty;
    private JsonObject? _object;
    private List<JsonProperty>? _list;
    private bool _bool;
    private double _number;

    /// <summary>A <see cref="JsonPropertyType.Null"/> value.</summary>
    public JsonProperty()
    {
    }

    /// <summary>A value taken from a plain value, as <see cref="SetValue"/> does.</summary>
    public JsonProperty(object? value)
    {
        SetValue(value);
    }

    /// <summary>A value read from JSON text, as <see cref="Parse"/> does. To hold a text as it
    /// stands, pass it as an object or use <see cref="SetValue"/>.</summary>
    public JsonProperty(string? jsonString)
    {
        Parse(jsonString);
    }

    /// <summary>A value read from JSON text; with <paramref name="isForceString"/> a bare number stays text.</summary>
    public JsonProperty(string? jsonString, bool isForceString)
    {
        if (isForceString) ForceParseString(jsonString);
        else Parse(jsonString);
    }

    public JsonPropertyType Type => _type;

    /// <summary>The text of a String, "True"/"False" of a Bool, the number's text of a Number; else null.</summary>
    public string? Value => _type switch
    {
        JsonPropertyType.String => _value,
        JsonPropertyType.Bool => _bool ? "True" : "False",
        JsonPropertyType.Number => JsonText.FormatNumber(_number),
        _ => null,
    };

    /// <summary>The number of a Number, else not-a-number.</summary>
    public double Number => _type == JsonPropertyType.Number ? _number : double.NaN;

    public bool IsTrue => _type == JsonPropertyType.Bool && _bool;

    public JsonObject? Object => _type == JsonPropertyType.Object ? _object : null;

    /// <summary>The elements of an Array; any other value as a new one-element list of itself.</summary>
    public List<JsonProperty> Items =>
        _type == JsonPropertyType.Array ? _list ??= new List<JsonProperty>() : new List<JsonProperty> { this };

    /// <summary>The element count of an Array; 1 for every other kind.</summary>
    public virtual int Count => _type == JsonPropertyType.Array ? _list?.Count ?? 0 : 1;

    /// <summary>An Array's element at the position, or null past the end; any other value is its own
    /// element 0.</summary>
    public JsonProperty? this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            if (_type == JsonPropertyType.Array)
            {
                return _list != null && index < _list.Count ? _list[index] : null;
            }
            return index == 0 ? this : null;
        }
    }

    /// <summary>An Object's property of that name; null for other kinds. Setting needs an Object.</summary>
    public JsonProperty? this[string name]
    {
        get => _type == JsonPropertyType.Object ? _object?[name] : null;
        set
        {
            if (_type != JsonPropertyType.Object || _object == null)
            {
                throw new NotSupportedException(JsonText.NotObjectMessage);
            }
            _object[name] = value;
        }
    }

    /// <summary>Reads a value from JSON text: arrays, objects, quoted texts, literals, numbers;
    /// anything else is kept as text.</summary>
    public void Parse(string? jsonString) => ParseAt(jsonString, false, 0);

    /// <summary>As <see cref="Parse"/>, but a bare number stays text.</summary>
    public void ForceParseString(string? jsonString) => ParseAt(jsonString, true, 0);

    /// <summary>Sets kind and value from null, a text, a list of properties, a
    /// <see cref="JsonObject"/>, a bool or any value whose text is a number.</summary>
    public virtual void SetValue(object? value)
    {
        switch (value)
        {
            case null:
                _type = JsonPropertyType.Null;
                break;
            case string text:
                _value = text;
                _type = JsonPropertyType.String;
                break;
            case List<JsonProperty> list:
                _list = list;
                _type = JsonPropertyType.Array;
                break;
            case JsonObject jsonObject:
                _object = jsonObject;
                _type = JsonPropertyType.Object;
                break;
            case bool flag:
                _bool = flag;
                _type = JsonPropertyType.Bool;
                break;
            default:
                string plain = JsonText.PlainText(value);
                if (!JsonText.TryReadNumber(plain, out double number))
                {
                    throw new ArgumentException(string.Format(JsonText.WrongValueTypeMessage, plain));
                }
                _number = number;
                _type = JsonPropertyType.Number;
                break;
        }
    }

    /// <summary>The held value: text, <see cref="JsonObject"/>, element list, number (double) or
    /// bool; null for Null.</summary>
    public object? GetValue() => _type switch
    {
        JsonPropertyType.String => _value,
        JsonPropertyType.Object => _object,
        JsonPropertyType.Array => _list,
        JsonPropertyType.Number => _number,
        JsonPropertyType.Bool => _bool,
        _ => null,
    };

    /// <summary>The held value when it is a <typeparamref name="T"/>, else the default.</summary>
    public virtual T? GetValue<T>() => GetValue() is T value ? value : default;

    /// <summary>Appends an element made from a plain value; turns a Null into an Array.</summary>
    public JsonProperty Add(object? value)
    {
        if (_type is not (JsonPropertyType.Array or JsonPropertyType.Null))
        {
            throw new NotSupportedException(JsonText.NotArrayMessage);
        }
        // A Null holds no elements, whatever list it may have held before.
        if (_type == JsonPropertyType.Null || _list == null) _list = new List<JsonProperty>();
        var element = new JsonProperty(value);
        _list.Add(element);
        _type = JsonPropertyType.Array;
        return element;
    }

    public void Clear()
    {
        _type = JsonPropertyType.Null;
        _value = string.Empty;
        _object = null;
        _list?.Clear();
        _list = null;
    }

    public override string ToString() => ToString(string.Empty);

    /// <summary>The value as JSON text; the format is not used.</summary>
    public virtual string ToString(string? format)
    {
        switch (_type)
        {
            case JsonPropertyType.String:
                var quoted = new StringBuilder(_value.Length + 2);
                JsonText.AppendQuoted(quoted, _value);
                return quoted.ToString();
            case JsonPropertyType.Number:
                return JsonText.FormatNumber(_number);
            case JsonPropertyType.Bool:
                return _bool ? "true" : "false";
            case JsonPropertyType.Object:
                return _object?.ToString(format) ?? "null";
            case JsonPropertyType.Array:
                if (_list == null || _list.Count == 0) return "[]";
                var array = new StringBuilder("[");
                for (int i = 0; i < _list.Count; i++)
                {
                    if (i > 0) array.Append(", ");
                    array.Append(_list[i].ToString(format));
                }
                return array.Append(']').ToString();
            default:
                return "null";
        }
    }

    internal void ParseAt(string? text, bool isForceString, int depth)
    {
        if (text == null)
        {
            SetValue(null);
            return;
        }
        if (text.Length == 0)
        {
            SetValue(string.Empty);
            return;
        }

        char first = text[0], last = text[^1];
        if (first == '[' && last == ']')
        {
            _list = JsonReader.ParseArray(text, depth + 1);
            _type = JsonPropertyType.Array;
        }
        else if (first == '{' && last == '}')
        {
            var jsonObject = new JsonObject();
            JsonReader.ParseObject(jsonObject, text, depth + 1);
            _object = jsonObject;
            _type = JsonPropertyType.Object;
        }
        else if (first is '"' or '\'' && last == first && text.Length >= 2)
        {
            SetValue(JsonText.ParseString(text));
        }
        else if (text is "true" or "false")
        {
            SetValue(text == "true");
        }
        else if (text == "null")
        {
            SetValue(null);
        }
        else if (!isForceString && JsonText.TryReadNumber(text, out double number))
        {
            _number = number;
            _type = JsonPropertyType.Number;
        }
        else
        {
            SetValue(text);
        }
    }
}
