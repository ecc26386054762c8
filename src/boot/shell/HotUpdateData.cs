using Engine.Assets;
using Engine.Core;

namespace Sorvane.Boot.Shell;

/// <summary>
/// The one component of the code-module asset: the module images to load, metadata modules first. The lists are
/// filled when the content is built; start-up only reads them.
/// </summary>
public sealed class HotUpdateData : MonoBehaviour
{
    public List<TextAsset> aotDllList = [];

    public List<TextAsset> updateDllList = [];
}
