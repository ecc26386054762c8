/*
 * Reads a camera configuration from JSON and checks both its stored fields and the values derived
 * from them.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Sorvane.VaskUrp.DataContext;

namespace Fjord.DataContext.Tests;

public sealed class MapCameraConfTest
{
    [Fact]
    public void A_stored_configuration_reads_its_fields_and_leaves_the_rest_zero_with_the_derived_values_negated()
    {
        const string Json = """
            {"type": "Sorvane.VaskUrp.DataContext.MapCameraConf", "name": "MapCamera",
             "data": {"orthoSizeMax": 30, "orthoSizeMin": 8, "viewBoundMin": [-50, 0, -40], "viewBoundMax": [50, 0, 40],
                      "viewDistance": 100, "onSkyDistance": 12.5, "listenFarZ": 60, "listenNearZ": 20}}
            """;
        var conf = DataAssetSerializer.Read<MapCameraConf>(Encoding.UTF8.GetBytes(Json));

        // The JSON has no orthoSizeInit or far, so both stay at zero without an error.
        Assert.Equal((30f, 8f, 0f, 0f), (conf.orthoSizeMax, conf.orthoSizeMin, conf.orthoSizeInit, conf.far));
        Assert.Equal(new Vector3(-50, 0, -40), conf.viewBoundMin);
        Assert.Equal(new Vector3(50, 0, 40), conf.viewBoundMax);
        // Each derived value is a stored distance with its sign turned: viewDistance 100 gives
        // -100, and listenNearZ 20 gives -20 for the nearest listener position.
        Assert.Equal((-100f, -12.5f, -20f, -60f), (conf.CameraZPosition, conf.OnSkyOffset, conf.AudioListenNearestZ, conf.AudioListenFarestZ));
    }
}
