using System.Globalization;

namespace Sorvane.Data.Tables;

/// <summary>Row base over the id type <typeparamref name="T"/>; every row type supplies its id.</summary>
public abstract class TGameDataBase<T> : IGameData
{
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

    public virtual T GetIdValue() => throw new NotImplementedException("Please implement function GetIdValue");
}
