namespace Sorvane.Data.Tables;

/// <summary>A row of a grouped table: every row belongs to exactly one group.</summary>
public interface IGroupedData
{
    uint GroupID { get; }
}
