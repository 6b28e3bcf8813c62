using System.Reflection;
using Qv.Utils.MMKV;

namespace Qv.Utils.DataSync;

/// <summary>
/// The recorded type of every key of one space, as a code under "data_sync_" + space + "_type_" + key,
/// and the field description of the user record <typeparamref name="T"/>, read once by reflection.
/// </summary>
public class TypeManger<T> where T : new()
{
    private static readonly Dictionary<string, MyType> TypesByFieldTypeName = new(StringComparer.Ordinal)
    {
        ["String"] = MyType.String,
        ["Int32"] = MyType.Int,
        ["Int64"] = MyType.Long,
        ["Single"] = MyType.Float,
        ["Double"] = MyType.Double,
        ["Boolean"] = MyType.Bool,
    };

    // Public fields, own and inherited, in the order reflection gives them.
    private static readonly FieldInfo[] Fields = typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance);

    private string typeKey = "";

    /// <summary>T's public fields with the type each is stored with; filled by <see cref="InitFieldInfo"/>.</summary>
    internal IReadOnlyList<(FieldInfo Field, MyType Type)> FieldInfos { get; private set; } = [];

    public void Init(string space)
    {
        typeKey = "data_sync_" + space + "_type_";
        InitFieldInfo();
    }

    /// <summary>Writes the type code of every field of T; a field of another type than the six fails.</summary>
    public void InitFieldInfo()
    {
        var described = new List<(FieldInfo, MyType)>(Fields.Length);
        foreach (var field in Fields)
        {
            if (!TypesByFieldTypeName.TryGetValue(field.FieldType.Name, out var type))
            {
                throw new AggregateException("value 类型不支持");
            }

            AddType(field.Name, type);
            described.Add((field, type));
        }

        FieldInfos = described;
    }

    public MyType GetType(string key) => (MyType)MmkvCore.Get(typeKey + key, 0);

    public void AddType(string key, MyType type) => MmkvCore.Put(typeKey + key, (int)type);

    public void RemoveTypeWithKey(string key) => MmkvCore.RemoveKey(typeKey + key, MmkvStoreType.INT);
}
