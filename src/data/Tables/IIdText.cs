namespace Sorvane.Data.Tables;

/// <summary>A row that can write its id text into a buffer, without a string, when that text is the plain one.</summary>
internal interface IIdText
{
    /// <summary>False when the row's id text is its own (or does not fit): <see cref="IGameData.GetIdString"/> then gives it.</summary>
    bool TryWriteIdString(Span<char> destination, out int written);
}
