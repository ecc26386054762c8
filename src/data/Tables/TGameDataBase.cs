namespace Sorvane.Data.Tables;

/// <summary>Row base over the id type <typeparamref name="T"/>; every row type supplies its id.</summary>
public abstract class TGameDataBase<T> : IGameData
{
    /// <summary>The id as text; also the first half of the row's localisation keys.</summary>
    public virtual string GetIdString() => Convert.ToString(GetIdValue(), System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;

    public virtual T GetIdValue() => throw new NotImplementedException("Please implement function GetIdValue");
}
