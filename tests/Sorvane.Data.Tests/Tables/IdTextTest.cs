/*
 * Checks when a row writes its id text straight into a character span through IIdText, and when
 * TryWriteIdString answers false so that GetIdString has to be used. Private row types over int,
 * ulong and string ids supply the cases.
 */
using Sorvane.Data.Tables;

namespace Sorvane.Data.Tests.Tables;

public sealed class IdTextTest
{
    private sealed class IntRow(int id) : TGameDataBase<int>
    {
        public override int GetIdValue() => id;
    }

    private sealed class ULongRow(ulong id) : TGameDataBase<ulong>
    {
        public override ulong GetIdValue() => id;
    }

    private sealed class StringRow(string id) : TGameDataBase<string>
    {
        public override string GetIdValue() => id;
    }

    // A row type that writes its own id text: its localisation keys must use that text, not the digits.
    private sealed class PaddedRow(int id) : TGameDataBase<int>
    {
        public override int GetIdValue() => id;

        public override string GetIdString() => GetIdValue().ToString("D5", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The ids include a minus sign and the 20 digits of ulong.MaxValue, the longest text tried
    /// here.
    /// </summary>
    public static TheoryData<IGameData> PlainRows => new() { new IntRow(-42), new IntRow(1001), new ULongRow(ulong.MaxValue) };

    [Theory]
    [MemberData(nameof(PlainRows))]
    public void A_plain_integer_id_is_written_as_its_id_string(IGameData row)
    {
        Span<char> buffer = stackalloc char[64];
        Assert.True(((IIdText)row).TryWriteIdString(buffer, out var written));
        Assert.Equal(row.GetIdString(), buffer[..written].ToString());
    }

    [Fact]
    public void An_id_text_of_its_own_or_a_non_integer_id_is_left_to_GetIdString()
    {
        Span<char> buffer = stackalloc char[64];
        // GetIdString gives "00007" for this row, so writing the plain digit "7" would produce a
        // different text.
        Assert.False(((IIdText)new PaddedRow(7)).TryWriteIdString(buffer, out _));
        Assert.False(((IIdText)new StringRow("a")).TryWriteIdString(buffer, out _));
        // Six digits do not fit a span of three characters, which must give false and not an
        // exception.
        Assert.False(((IIdText)new IntRow(123456)).TryWriteIdString(buffer[..3], out _));
    }
}
