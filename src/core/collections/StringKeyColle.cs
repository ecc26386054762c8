using System.Text.Json.Serialization;
using Engine.Assets;

namespace Sorvane.Core.Collections;

/// <summary>A stored list of text keys, turned into a set (ordinal, case-sensitive) when the asset is read.</summary>
public class StringKeyColle : DataAsset, ISerializationCallbackReceiver
{
    public string[] keyCollection = [];

    private readonly HashSet<string> colleTable = new(StringComparer.Ordinal);

    [JsonIgnore]
    internal int Count => colleTable.Count;

    public void Initialize()
    {
        colleTable.Clear();
        foreach (var key in keyCollection)
        {
            colleTable.Add(key);
        }
    }

    public bool Contians(string key) => colleTable.Contains(key);

    void ISerializationCallbackReceiver.OnBeforeSerialize()
    {
    }

    void ISerializationCallbackReceiver.OnAfterDeserialize() => Initialize();
}
