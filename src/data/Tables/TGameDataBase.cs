using System.Globalization;

namespace Sorvane.Data.Tables;

/// <summary>Row base over the id type <typeparamref name="T"/>; every row type supplies its id.</summary>
public abstract class TGameDataBase<T> : IGameData, IIdText
{
    // Per row type: whether it keeps the id text below, so its integer id may be written without a string.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Type, object> s_plainIdText = new();

    /// <summary>The id as text (decimal digits for integer ids); also the first half of the row's localisation keys.</summary>
    public virtual string GetIdString()
    {
        var id = GetIdValue();

        // The common id kinds are written without boxing; the checks fold away for each T.
        if (typeof(T) == typeof(int))
        {
            return ((int)(object)id!).ToString(CultureInfo.InvariantCulture);
        }

        if (typeof(T) == typeof(uint))
        {
            return ((uint)(object)id!).ToString(CultureInfo.InvariantCulture);
        }

        if (typeof(T) == typeof(long))
        {
            return ((long)(object)id!).ToString(CultureInfo.InvariantCulture);
        }

        if (typeof(T) == typeof(ulong))
        {
            return ((ulong)(object)id!).ToString(CultureInfo.InvariantCulture);
        }

        return Convert.ToString(id, CultureInfo.InvariantCulture) ?? string.Empty;
    }

    bool IIdText.TryWriteIdString(Span<char> destination, out int written)
    {
        written = 0;
        if (!(typeof(T) == typeof(int) || typeof(T) == typeof(uint) || typeof(T) == typeof(long) || typeof(T) == typeof(ulong))
            || !KeepsIdText(GetType()))
        {
            return false;
        }

        var id = GetIdValue();
        return typeof(T) == typeof(int) ? ((int)(object)id!).TryFormat(destination, out written, default, CultureInfo.InvariantCulture)
            : typeof(T) == typeof(uint) ? ((uint)(object)id!).TryFormat(destination, out written, default, CultureInfo.InvariantCulture)
            : typeof(T) == typeof(long) ? ((long)(object)id!).TryFormat(destination, out written, default, CultureInfo.InvariantCulture)
            : ((ulong)(object)id!).TryFormat(destination, out written, default, CultureInfo.InvariantCulture);
    }

    private static bool KeepsIdText(Type rowType) =>
        (bool)s_plainIdText.GetValue(rowType, static type =>
            type.GetMethod(nameof(GetIdString), Type.EmptyTypes)?.DeclaringType == typeof(TGameDataBase<T>));

    public virtual T GetIdValue() => throw new NotImplementedException("Please implement function GetIdValue");
}
