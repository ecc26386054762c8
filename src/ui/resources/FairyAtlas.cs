namespace Sorvane.UI.Resources;

/// <summary>One atlas file of a UI package: which package it belongs to and whether it loads ahead of its panels.</summary>
[Serializable]
public sealed class FairyAtlas
{
    public string filename = string.Empty;

    public string packagename = string.Empty;

    public bool preload;

    public int[] refPanelIndices = [];

    public bool IsUnused => refPanelIndices.Length == 0;
}
