/*
 * Declares the VIP row type and its table, whose behaviour is all inherited.
 */
using Sorvane.Data.Loader;
using Sorvane.Data.Tables;

#pragma warning disable CA1051, IDE1006

namespace GameData.Tables;

/// <summary>Row n is VIP rank n.</summary>
public sealed class VipRow : TGameDataBase<int>
{
    /// <summary>
    /// Returned by GetIdValue as the row's id, so equal ranks give equal ids.
    /// </summary>
    public int Rank;
    public uint PointsNeeded;

    [GameDataLocalizeField]
    public string Perk = string.Empty;

    public override int GetIdValue() => Rank;
}

[GameDataTable("Vip", 4)]
public sealed class VipTable : TGameDataIndexTable<VipRow>
{
}
