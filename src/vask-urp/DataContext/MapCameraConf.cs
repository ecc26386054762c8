using System.Numerics;
using Engine.Assets;

namespace Sorvane.VaskUrp.DataContext;

/// <summary>The map camera's limits and the audio listener's depth range, stored with content; every field is 0 unless the asset sets it.</summary>
public sealed class MapCameraConf : DataAsset
{
    public float orthoSizeMax;
    public float orthoSizeMin;
    public float orthoSizeInit;
    public float orthoSizeAnimatedMax;
    public float near;
    public float far;
    public Vector3 viewBoundMin;
    public Vector3 viewBoundMax;
    public float viewDistance;
    public float onSkyDistance;
    public float listenFarZ;
    public float listenNearZ;

    public float CameraZPosition => -viewDistance;

    public float OnSkyOffset => -onSkyDistance;

    public float AudioListenNearestZ => -listenNearZ;

    public float AudioListenFarestZ => -listenFarZ;
}
