namespace Sorvane.UI.Resources;

/// <summary>A content asset that lists packages; offered to the game's modules.</summary>
public sealed class FGUIPackageColle : Engine.Assets.DataAsset
{
    public PackageData[] uiPackages = [];
}
