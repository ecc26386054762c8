namespace Sorvane.UI.Binding;

/// <summary>A child of a panel by its index path from the root component, with an alias and scene events.</summary>
[Serializable]
public sealed class GObjectData
{
    public string alias = string.Empty;

    public List<int> indexList = [];

    public List<GObjectEvent> gEventList = [];
}

/// <summary>A child of a panel by path and index path, resolved at start.</summary>
[Serializable]
public sealed class GObjectInfo
{
    public string path = string.Empty;

    public List<int> indexList = [];

    [NonSerialized]
    public Toolkit.GObject? gObject;
}
