using System.Numerics;
using Engine.Assets;

namespace Sorvane.VaskUrp.SceneData;

/// <summary>A list of points stored as content, read by path-following components and the game's modules.</summary>
public sealed class Path : DataAsset
{
    /// <summary>The points of the path, in order.</summary>
    public List<Vector3> m_pointList = [];
}
