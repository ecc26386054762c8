namespace Sorvane.UI.Panels;

// Sound events of the panel's children (filled in with the audio middleware).
public partial class FairyPanel
{
    private void InitWwiseEvents()
    {
    }

    private void ClearWwiseEvents()
    {
    }
}
