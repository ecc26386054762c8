using System.Reflection;

namespace Sorvane.UI.Binding;

/// <summary>The bindable fields of one class, with their attributes and, where known, their child index paths.</summary>
public sealed class GObjectFieldData
{
    public GObjectFieldData(FieldInfo[]? fields, GetGObjectAttribute[]? attributes, List<int>?[]? childIndexList)
    {
        this.fields = fields;
        this.attributes = attributes;
        this.childIndexList = childIndexList;
    }

    public FieldInfo[]? fields { get; }

    public GetGObjectAttribute[]? attributes { get; }

    public List<int>?[]? childIndexList { get; }

    public int Count => fields?.Length ?? 0;

    /// <summary>Every instance field of the class, and the fields of its bases that it can see, that carry the attribute.</summary>
    public static GObjectFieldData Build(Type type)
    {
        var fields = new List<FieldInfo>();
        var attributes = new List<GetGObjectAttribute>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(flags))
            {
                // A base's private field is its own business: bound only on an object of exactly that class.
                if (t != type && field.IsPrivate)
                {
                    continue;
                }

                if (field.GetCustomAttribute<GetGObjectAttribute>() is { } attribute)
                {
                    fields.Add(field);
                    attributes.Add(attribute);
                }
            }
        }

        return fields.Count == 0
            ? new GObjectFieldData(null, null, null)
            : new GObjectFieldData([.. fields], [.. attributes], new List<int>?[fields.Count]);
    }
}
