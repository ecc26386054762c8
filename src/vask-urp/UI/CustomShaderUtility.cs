using System.Numerics;
using Toolkit;
using TkImage = Toolkit.Image;

namespace Sorvane.VaskUrp.UI;

/// <summary>The shiny-flow light band: one sweep's time, the pause between sweeps, its angle, width and brightness.</summary>
public record struct ShinyFlowParameters(float lightTime, float intervalTime, float angle, float thick, float intensity);

/// <summary>The light line running round an image's edge: speed, brightness, length, start and colour.</summary>
public record struct EdgeShinyFlowParameters(float rotateSpeed, float intensity, float lineLengthWeight, Vector2 lineStartWeight, Vector4 lightColor);

/// <summary>
/// Applies the four UI custom shaders to toolkit objects and feeds them their parameters: values shared by every
/// object of a shader go to its material, values that differ per object to the object's property block.
/// </summary>
public static class CustomShaderUtility
{
    public const string mc_rainbowEdgeFlowShaderName = UIConfig.ShaderNamePrefix + "/Custom/RainbowEdgeFlow";
    public const string mc_pieChartShaderName = UIConfig.ShaderNamePrefix + "/Custom/PieChart";
    public const string mc_shinyFlowShaderName = UIConfig.ShaderNamePrefix + "/Custom/ShinyFlow";
    public const string mc_edgeShinyFlowShaderName = UIConfig.ShaderNamePrefix + "/Custom/EdgeShinyFlow";

    /// <summary>The built-in rainbow; the last three entries have 0 as fourth component.</summary>
    public static readonly IReadOnlyList<Vector4> ms_rainbowColors =
    [
        new(1, 0, 0, 1),
        new(1, 0.64705f, 0, 1),
        new(1, 1, 0, 1),
        new(0, 1, 0, 1),
        new(0, 0.49803f, 1, 0),
        new(0, 0, 1, 0),
        new(0.54509f, 0, 1, 0),
    ];

    // The toolkit keeps shader values by name, so each group's names stand where ids would.
    private static class ShinyFlowIds
    {
        public static readonly string ShinyFlowParams = "_ShinyFlowParams";
        public static readonly string Angle = "_Angle";
    }

    private static class RainbowIds
    {
        public static readonly string RainbowColors = "_RainbowColors";
        public static readonly string AnimationParams = "_AnimationParams";
        public static readonly string FlowWeight = "_FlowWeight";
    }

    private static class EdgeShinyFlowIds
    {
        public static readonly string Params = "_EdgeShinyFlowParams";
        public static readonly string StepStartParams = "_EdgeShinyFlowStepStartParams";
        public static readonly string LightColor = "_EdgeShinyFlowLightColor";
        public static readonly string Weight = "_EdgeShinyFlowWeight";
    }

    /// <summary>
    /// The rainbow flow along the edges of text: only for an object that has graphics and is exactly a text field
    /// (a kind derived from it does not count); anything else is left as it is.
    /// </summary>
    public static void ApplyRainbowEdgeFlowShader(DisplayObject? targetDisplayObject, ref Vector2 animParam, bool isEnableFlowWeight, IReadOnlyList<Vector4>? rainBowColors = null)
    {
        if (targetDisplayObject?.graphics is not { } graphics || targetDisplayObject.GetType() != typeof(TextField))
        {
            return;
        }

        graphics.shader = mc_rainbowEdgeFlowShaderName;
        graphics.contentRectUV = true;
        var material = graphics.material;
        material.SetVector(RainbowIds.AnimationParams, new Vector4(animParam.X, animParam.Y, 0, 0));
        material.SetVectorArray(RainbowIds.RainbowColors, rainBowColors ?? ms_rainbowColors);
        graphics.materialPropertyBlock.SetFloat(RainbowIds.FlowWeight, isEnableFlowWeight ? 1f : 0f);
    }

    /// <summary>The pie-chart fill: the image cut to the disc inscribed in it.</summary>
    public static void ApplyPieChartShader(TkImage targetImage)
    {
        ArgumentNullException.ThrowIfNull(targetImage);
        targetImage.shader = mc_pieChartShaderName;
    }

    /// <summary>A shiny light band sweeping across the image; its values are the image's own.</summary>
    public static void ApplyShinyFlowShader(TkImage targetImage, ref ShinyFlowParameters shinyFlowParameters)
    {
        ArgumentNullException.ThrowIfNull(targetImage);
        targetImage.shader = mc_shinyFlowShaderName;
        targetImage.graphics!.contentRectUV = true;
        var block = targetImage.graphics.materialPropertyBlock;
        var p = shinyFlowParameters;
        block.SetVector(ShinyFlowIds.ShinyFlowParams, new Vector4(p.lightTime, p.intervalTime, p.thick, p.intensity));
        block.SetFloat(ShinyFlowIds.Angle, p.angle);
    }

    /// <summary>
    /// A light line running round the image's edge: the record's values go to the shared material, the
    /// <paramref name="intensity"/> to the image's own block, which is returned so the weight can change later.
    /// </summary>
    public static UIMaterial ApplyEdgeShinyFlowShader(TkImage targetImage, float intensity, ref EdgeShinyFlowParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(targetImage);
        targetImage.shader = mc_edgeShinyFlowShaderName;
        var graphics = targetImage.graphics!;
        graphics.contentRectUV = true;
        var material = graphics.material;
        material.SetVector(EdgeShinyFlowIds.Params, new Vector4(parameters.rotateSpeed, parameters.intensity, parameters.lineLengthWeight, 0));
        material.SetVector(EdgeShinyFlowIds.StepStartParams, new Vector4(parameters.lineStartWeight.X, parameters.lineStartWeight.Y, 0, 0));
        material.SetColor(EdgeShinyFlowIds.LightColor, parameters.lightColor);
        graphics.materialPropertyBlock.SetFloat(EdgeShinyFlowIds.Weight, intensity);
        return graphics.materialPropertyBlock;
    }
}
