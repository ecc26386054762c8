using Engine.Core;
using Engine.Templates;

namespace Sorvane.VaskUrp.SceneData;

/// <summary>Holds object templates that a scene references, so they load with it and stay loaded while it lives.</summary>
public sealed class PreloadPrefabsHolder : MonoBehaviour
{
    public List<ObjectTemplate> m_preLoadPrefabs = [];
}
