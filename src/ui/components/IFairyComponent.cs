using Sorvane.UI.Panels;
using Toolkit.Utils;

namespace Sorvane.UI.Components;

/// <summary>A component class of the system or the game: bound when built, initialised once with its panel.</summary>
public interface IFairyComponent
{
    void ConstructFromXML(ByteBuffer? description);

    void Init(FairyPanel? panel);
}
