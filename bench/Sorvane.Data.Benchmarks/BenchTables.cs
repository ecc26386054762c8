/*
 * Defines the row and the fifty table types that the data benchmarks write, store and load. The
 * table classes add no code: each picks one of three base classes, repeating in the order plain,
 * index, grouped, and names its asset in the attribute. BenchGameData has one field per table for
 * the loader to fill, and TableTypes lists the same classes so the content writer can create them
 * by number. Class, attribute name, field and list position have to agree on that number.
 */
using Sorvane.Core.Singletons;
using Sorvane.Data.GameDataTable;
using Sorvane.Data.Loader;
using Sorvane.Data.Tables;

#pragma warning disable CA1051, IDE1006, IDE0044, CS0649 // stored fields, filled by the loader

namespace Sorvane.Data.Benchmarks;

/// <summary>The row of every benchmark table: ids, a group, two texts (one translated) and a few numbers.</summary>
public sealed class BenchRow : TGameDataBase<uint>, IGroupedData
{
    /// <summary>
    /// Runs from 1 to 2,000 in every table. Since the ids repeat across tables, the translation
    /// keys put the table name in front, as in Bench00_5 and Bench01_5.
    /// </summary>
    public uint Id;
    /// <summary>
    /// Written as the id modulo 40, which gives groups 0 to 39 with 50 rows each; row 40 falls in
    /// group 0 and row 41 in group 1.
    /// </summary>
    public uint Group;

    /// <summary>
    /// Stored in English and replaced by the loader with the Thai text for the row. The benchmark's
    /// setup checks this on the last table, so without the attribute the setup would be expected to
    /// throw.
    /// </summary>
    [GameDataLocalizeField]
    public string Name = string.Empty;

    /// <summary>
    /// Carries no localise attribute and has no entry in the text asset, so it adds plain string
    /// reading to the load.
    /// </summary>
    public string Desc = string.Empty;
    /// <summary>
    /// Written as three times the id, so row 2,000 holds 6,000.
    /// </summary>
    public int Power;
    /// <summary>
    /// Written as the id divided by 7, which gives mostly long fractions to parse; row 7 holds
    /// exactly 1.
    /// </summary>
    public float Rate;
    /// <summary>
    /// Written as the id times 1,000, so the largest value is 2,000,000.
    /// </summary>
    public long Price;

    /// <summary>
    /// Computed from Group rather than stored, so the two cannot disagree.
    /// </summary>
    public uint GroupID => Group;

    /// <summary>
    /// Supplies the key a table finds the row by; Get(2000) on a loaded table returns the row whose
    /// Id is 2000.
    /// </summary>
    public override uint GetIdValue() => Id;
}

/// <summary>
/// Tables whose number divides by three use the plain keyed base: 00, 03 and so on to 48, seventeen
/// in all. The attribute name must equal the one the content writer builds, Bench and the number in
/// two digits.
/// </summary>
[GameDataTable("Bench00")]
public sealed class BenchTable00 : TGameDataTable<uint, BenchRow>
{
}

/// <summary>
/// Tables with remainder one use the index base: 01, 04 and so on to 49, also seventeen.
/// </summary>
[GameDataTable("Bench01")]
public sealed class BenchTable01 : TGameDataIndexTable<BenchRow>
{
}

/// <summary>
/// Tables with remainder two use the grouped base: 02, 05 and so on to 47, sixteen in all. This
/// base is the reason the row implements IGroupedData.
/// </summary>
[GameDataTable("Bench02")]
public sealed class BenchTable02 : GroupedIndexTableBasic<BenchRow>
{
}

[GameDataTable("Bench03")]
public sealed class BenchTable03 : TGameDataTable<uint, BenchRow>
{
}

[GameDataTable("Bench04")]
public sealed class BenchTable04 : TGameDataIndexTable<BenchRow>
{
}

[GameDataTable("Bench05")]
public sealed class BenchTable05 : GroupedIndexTableBasic<BenchRow>
{
}

[GameDataTable("Bench06")]
public sealed class BenchTable06 : TGameDataTable<uint, BenchRow>
{
}

[GameDataTable("Bench07")]
public sealed class BenchTable07 : TGameDataIndexTable<BenchRow>
{
}

[GameDataTable("Bench08")]
public sealed class BenchTable08 : GroupedIndexTableBasic<BenchRow>
{
}

[GameDataTable("Bench09")]
public sealed class BenchTable09 : TGameDataTable<uint, BenchRow>
{
}

[GameDataTable("Bench10")]
public sealed class BenchTable10 : TGameDataIndexTable<BenchRow>
{
}

[GameDataTable("Bench11")]
public sealed class BenchTable11 : GroupedIndexTableBasic<BenchRow>
{
}

[GameDataTable("Bench12")]
public sealed class BenchTable12 : TGameDataTable<uint, BenchRow>
{
}

[GameDataTable("Bench13")]
public sealed class BenchTable13 : TGameDataIndexTable<BenchRow>
{
}

[GameDataTable("Bench14")]
public sealed class BenchTable14 : GroupedIndexTableBasic<BenchRow>
{
}

[GameDataTable("Bench15")]
public sealed class BenchTable15 : TGameDataTable<uint, BenchRow>
{
}

[GameDataTable("Bench16")]
public sealed class BenchTable16 : TGameDataIndexTable<BenchRow>
{
}

[GameDataTable("Bench17")]
public sealed class BenchTable17 : GroupedIndexTableBasic<BenchRow>
{
}

[GameDataTable("Bench18")]
public sealed class BenchTable18 : TGameDataTable<uint, BenchRow>
{
}

[GameDataTable("Bench19")]
public sealed class BenchTable19 : TGameDataIndexTable<BenchRow>
{
}

[GameDataTable("Bench20")]
public sealed class BenchTable20 : GroupedIndexTableBasic<BenchRow>
{
}

[GameDataTable("Bench21")]
public sealed class BenchTable21 : TGameDataTable<uint, BenchRow>
{
}

[GameDataTable("Bench22")]
public sealed class BenchTable22 : TGameDataIndexTable<BenchRow>
{
}

[GameDataTable("Bench23")]
public sealed class BenchTable23 : GroupedIndexTableBasic<BenchRow>
{
}

[GameDataTable("Bench24")]
public sealed class BenchTable24 : TGameDataTable<uint, BenchRow>
{
}

[GameDataTable("Bench25")]
public sealed class BenchTable25 : TGameDataIndexTable<BenchRow>
{
}

[GameDataTable("Bench26")]
public sealed class BenchTable26 : GroupedIndexTableBasic<BenchRow>
{
}

[GameDataTable("Bench27")]
public sealed class BenchTable27 : TGameDataTable<uint, BenchRow>
{
}

[GameDataTable("Bench28")]
public sealed class BenchTable28 : TGameDataIndexTable<BenchRow>
{
}

[GameDataTable("Bench29")]
public sealed class BenchTable29 : GroupedIndexTableBasic<BenchRow>
{
}

[GameDataTable("Bench30")]
public sealed class BenchTable30 : TGameDataTable<uint, BenchRow>
{
}

[GameDataTable("Bench31")]
public sealed class BenchTable31 : TGameDataIndexTable<BenchRow>
{
}

[GameDataTable("Bench32")]
public sealed class BenchTable32 : GroupedIndexTableBasic<BenchRow>
{
}

[GameDataTable("Bench33")]
public sealed class BenchTable33 : TGameDataTable<uint, BenchRow>
{
}

[GameDataTable("Bench34")]
public sealed class BenchTable34 : TGameDataIndexTable<BenchRow>
{
}

[GameDataTable("Bench35")]
public sealed class BenchTable35 : GroupedIndexTableBasic<BenchRow>
{
}

[GameDataTable("Bench36")]
public sealed class BenchTable36 : TGameDataTable<uint, BenchRow>
{
}

[GameDataTable("Bench37")]
public sealed class BenchTable37 : TGameDataIndexTable<BenchRow>
{
}

[GameDataTable("Bench38")]
public sealed class BenchTable38 : GroupedIndexTableBasic<BenchRow>
{
}

[GameDataTable("Bench39")]
public sealed class BenchTable39 : TGameDataTable<uint, BenchRow>
{
}

[GameDataTable("Bench40")]
public sealed class BenchTable40 : TGameDataIndexTable<BenchRow>
{
}

[GameDataTable("Bench41")]
public sealed class BenchTable41 : GroupedIndexTableBasic<BenchRow>
{
}

[GameDataTable("Bench42")]
public sealed class BenchTable42 : TGameDataTable<uint, BenchRow>
{
}

[GameDataTable("Bench43")]
public sealed class BenchTable43 : TGameDataIndexTable<BenchRow>
{
}

[GameDataTable("Bench44")]
public sealed class BenchTable44 : GroupedIndexTableBasic<BenchRow>
{
}

[GameDataTable("Bench45")]
public sealed class BenchTable45 : TGameDataTable<uint, BenchRow>
{
}

[GameDataTable("Bench46")]
public sealed class BenchTable46 : TGameDataIndexTable<BenchRow>
{
}

[GameDataTable("Bench47")]
public sealed class BenchTable47 : GroupedIndexTableBasic<BenchRow>
{
}

[GameDataTable("Bench48")]
public sealed class BenchTable48 : TGameDataTable<uint, BenchRow>
{
}

/// <summary>
/// The last table, which the benchmark's setup reads to check a load: it looks up row 2,000 here
/// and expects a translated name.
/// </summary>
[GameDataTable("Bench49")]
public sealed class BenchTable49 : TGameDataIndexTable<BenchRow>
{
}

/// <summary>Fifty tables, a third of each kind.</summary>
public sealed class BenchGameData : IMonoSingleton
{
    /// <summary>
    /// The table fields are null in a new object and are set by the loader, so code that reads one
    /// has to run after the load has completed. Each load uses a new BenchGameData, which keeps a
    /// table from an earlier run from passing for a fresh one.
    /// </summary>
    public BenchTable00? table00;
    public BenchTable01? table01;
    public BenchTable02? table02;
    public BenchTable03? table03;
    public BenchTable04? table04;
    public BenchTable05? table05;
    public BenchTable06? table06;
    public BenchTable07? table07;
    public BenchTable08? table08;
    public BenchTable09? table09;
    public BenchTable10? table10;
    public BenchTable11? table11;
    public BenchTable12? table12;
    public BenchTable13? table13;
    public BenchTable14? table14;
    public BenchTable15? table15;
    public BenchTable16? table16;
    public BenchTable17? table17;
    public BenchTable18? table18;
    public BenchTable19? table19;
    public BenchTable20? table20;
    public BenchTable21? table21;
    public BenchTable22? table22;
    public BenchTable23? table23;
    public BenchTable24? table24;
    public BenchTable25? table25;
    public BenchTable26? table26;
    public BenchTable27? table27;
    public BenchTable28? table28;
    public BenchTable29? table29;
    public BenchTable30? table30;
    public BenchTable31? table31;
    public BenchTable32? table32;
    public BenchTable33? table33;
    public BenchTable34? table34;
    public BenchTable35? table35;
    public BenchTable36? table36;
    public BenchTable37? table37;
    public BenchTable38? table38;
    public BenchTable39? table39;
    public BenchTable40? table40;
    public BenchTable41? table41;
    public BenchTable42? table42;
    public BenchTable43? table43;
    public BenchTable44? table44;
    public BenchTable45? table45;
    public BenchTable46? table46;
    public BenchTable47? table47;
    public BenchTable48? table48;
    /// <summary>
    /// A further table needs its class, a field here, an entry at the end of TableTypes and a
    /// higher TableCount in the benchmark, whose writer indexes TableTypes by number.
    /// </summary>
    public BenchTable49? table49;

    /// <summary>
    /// Required by IMonoSingleton; this object holds nothing that has to be released.
    /// </summary>
    public void Destroy()
    {
    }

    /// <summary>The table types in member order, for the baseline's plain deserialisation.</summary>
    public static Type[] TableTypes { get; } =
    [
        typeof(BenchTable00),
        typeof(BenchTable01),
        typeof(BenchTable02),
        typeof(BenchTable03),
        typeof(BenchTable04),
        typeof(BenchTable05),
        typeof(BenchTable06),
        typeof(BenchTable07),
        typeof(BenchTable08),
        typeof(BenchTable09),
        typeof(BenchTable10),
        typeof(BenchTable11),
        typeof(BenchTable12),
        typeof(BenchTable13),
        typeof(BenchTable14),
        typeof(BenchTable15),
        typeof(BenchTable16),
        typeof(BenchTable17),
        typeof(BenchTable18),
        typeof(BenchTable19),
        typeof(BenchTable20),
        typeof(BenchTable21),
        typeof(BenchTable22),
        typeof(BenchTable23),
        typeof(BenchTable24),
        typeof(BenchTable25),
        typeof(BenchTable26),
        typeof(BenchTable27),
        typeof(BenchTable28),
        typeof(BenchTable29),
        typeof(BenchTable30),
        typeof(BenchTable31),
        typeof(BenchTable32),
        typeof(BenchTable33),
        typeof(BenchTable34),
        typeof(BenchTable35),
        typeof(BenchTable36),
        typeof(BenchTable37),
        typeof(BenchTable38),
        typeof(BenchTable39),
        typeof(BenchTable40),
        typeof(BenchTable41),
        typeof(BenchTable42),
        typeof(BenchTable43),
        typeof(BenchTable44),
        typeof(BenchTable45),
        typeof(BenchTable46),
        typeof(BenchTable47),
        typeof(BenchTable48),
        typeof(BenchTable49),
    ];
}
