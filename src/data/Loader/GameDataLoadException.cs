namespace Sorvane.Data.Loader;

/// <summary>A load error of game data; <see cref="TableName"/> names the table it is about, when there is one.</summary>
public sealed class GameDataLoadException : Exception
{
    public GameDataLoadException(string message, string? tableName = null, Exception? inner = null)
        : base(message, inner)
    {
        TableName = tableName;
    }

    public string? TableName { get; }
}
