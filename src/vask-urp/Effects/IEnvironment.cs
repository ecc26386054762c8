using Engine.Pipeline.Textures;
using AssetTexture = Engine.Assets.Texture;

namespace Sorvane.VaskUrp.Effects;

/// <summary>Supplies the environment's mask textures in place of its data asset's (an editor painting the mask).</summary>
public interface IEnvironment
{
    AssetTexture? GetMaskTexture();

    RenderTexture? GetEditMaskMap();
}

/// <summary>Told each time a scene's environment has been enabled with a camera (the render flag panel is one).</summary>
public interface IEnvironmentManagement
{
    void OnAfterEnable(Environment environment);
}
