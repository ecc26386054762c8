using System.Reflection;

namespace Sorvane.Data.Loader;

/// <summary>The registry entry of one table member of the game-data object.</summary>
public sealed class TableInfo
{
    /// <summary>The interface name that marks a member referring to another table.</summary>
    public const string IGameDataTable = "IGameDataTable";

#pragma warning disable CA1051, IDE1006
    /// <summary>The member of the game-data object that receives the table.</summary>
    public FieldInfo fieldInfo;

    public GameDataTableAttribute? attribute;

    public global::Sorvane.Data.IGameDataTable? table;

    /// <summary>The row type's translated text members (fields or properties), in declaration order.</summary>
    public List<MemberInfo> localizeFields;

    /// <summary>The table type's members that receive other loaded tables, in declaration order.</summary>
    public List<FieldInfo> tableFields;
#pragma warning restore CA1051, IDE1006

    internal TableInfo(FieldInfo member)
    {
        fieldInfo = member;
        var tableType = member.FieldType;
        attribute = FindAttribute(tableType);
        localizeFields = FindLocalizeMembers(tableType);
        tableFields = FindReferenceFields(tableType);
    }

    /// <summary>True once the table is loaded and it has text members to translate.</summary>
    public bool IsValid => table is not null && localizeFields.Count > 0;

    /// <summary>The row type of a table: the argument of the table base it derives from, at any depth.</summary>
    public static Type? RowTypeOf(Type tableType)
    {
        for (var type = tableType; type is not null; type = type.BaseType)
        {
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Tables.TGameDataTableBase<>))
            {
                return type.GetGenericArguments()[0];
            }
        }

        return null;
    }

    internal static void SetText(MemberInfo member, object row, string text)
    {
        switch (member)
        {
            case FieldInfo field:
                field.SetValue(row, text);
                break;
            case PropertyInfo property:
                property.SetValue(row, text);
                break;
        }
    }

    // Only the attribute class itself counts, not classes derived from it; one is found on the type or its bases.
    private static GameDataTableAttribute? FindAttribute(Type tableType)
    {
        GameDataTableAttribute? found = null;
        foreach (var candidate in tableType.GetCustomAttributes(inherit: true))
        {
            if (candidate.GetType() == typeof(GameDataTableAttribute))
            {
                found = (GameDataTableAttribute)candidate;
                break;
            }
        }

        return found;
    }

    // Keyed tables name their key type first among their base's arguments, so the row type is taken from the
    // table base itself: keyed tables get their texts translated like index tables.
    private static List<MemberInfo> FindLocalizeMembers(Type tableType)
    {
        var list = new List<MemberInfo>();
        if (RowTypeOf(tableType) is not { } rowType)
        {
            return list;
        }

        var members = rowType.GetMembers(BindingFlags.Public | BindingFlags.Instance);
        Array.Sort(members, CompareDeclarationOrder);
        foreach (var member in members)
        {
            if (member is FieldInfo or PropertyInfo && member.IsDefined(typeof(GameDataLocalizeFieldAttribute), inherit: true))
            {
                list.Add(member);
            }
        }

        return list;
    }

    private static List<FieldInfo> FindReferenceFields(Type tableType)
    {
        var list = new List<FieldInfo>();
        foreach (var field in DeclaredInstanceFields(tableType))
        {
            if (field.FieldType.GetInterface(IGameDataTable) is not null)
            {
                list.Add(field);
            }
        }

        return list;
    }

    /// <summary>Instance fields of the type and its bases, public or not: bases first, each in declaration order.</summary>
    internal static List<FieldInfo> DeclaredInstanceFields(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }

        var list = new List<FieldInfo>();
        foreach (var t in chain)
        {
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(fields, CompareDeclarationOrder);
            list.AddRange(fields);
        }

        return list;
    }

    // Metadata tokens follow declaration order within a type; a base's members come first, and fields before
    // properties (their tokens are numbered apart).
    private static int CompareDeclarationOrder(MemberInfo a, MemberInfo b)
    {
        if (a.DeclaringType != b.DeclaringType)
        {
            return a.DeclaringType!.IsSubclassOf(b.DeclaringType!) ? 1 : -1;
        }

        var byKind = (a is PropertyInfo).CompareTo(b is PropertyInfo);
        return byKind != 0 ? byKind : a.MetadataToken.CompareTo(b.MetadataToken);
    }
}
