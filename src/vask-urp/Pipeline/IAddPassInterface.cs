using Engine.Pipeline.Forward;

namespace Sorvane.VaskUrp.Pipeline;

/// <summary>
/// Adds passes to every camera the pipeline extension serves (those that request a depth texture); registered with
/// <see cref="VaskURPPipeline.AppendAddPassInterfaces"/> while its owner is initialised.
/// </summary>
public interface IAddPassInterface
{
    void OnAddPass(ForwardRenderer renderer, RenderingData renderingData);

    void OnSetupRenderPasses(ForwardRenderer renderer, RenderingData renderingData);
}
