#include "Pipeline/Core.glsl"

#ifdef VERTEX
out vec2 v_uv;
void main() { gl_Position = FullScreenVertex(v_uv); }
#endif

#ifdef FRAGMENT
in vec2 v_uv;
uniform sampler2D _BlitTexture;
uniform sampler2D _CameraDepthAttachment;
uniform sampler2D _CustomCameraNormalsTexture;
uniform vec4 _SSAOParams;             // intensity, radius, 1 / downsample, falloff
uniform vec4 _ProjectionParams2;      // 1 / near
uniform mat4 _CameraViewProjections[2];
uniform vec4 _CameraViewTopLeftCorner[2];
uniform vec4 _CameraViewXExtent[2];
uniform vec4 _CameraViewYExtent[2];
uniform vec4 _CameraViewZExtent[2];
uniform vec4 _SourceSize;
uniform vec4 _AOColor;
uniform float _DirectLightingStrength;
uniform int _LastKawasePass;
uniform float _KawaseBlurIteration;
layout(location = 0) out vec4 o_color;

#if defined(_SAMPLE_COUNT_HIGH)
const int SampleCount = 12;
#elif defined(_SAMPLE_COUNT_MEDIUM)
const int SampleCount = 8;
#else
const int SampleCount = 4;
#endif

float EyeDepth(float d) { return LinearEyeDepth(d); }

// Position relative to the camera seen at uv with the depth sample d.
vec3 ViewOffset(vec2 uv, float d)
{
    vec3 nearPoint = _CameraViewTopLeftCorner[0].xyz + _CameraViewXExtent[0].xyz * uv.x + _CameraViewYExtent[0].xyz * (1.0 - uv.y);
#ifdef _ORTHOGRAPHIC
    return nearPoint + _CameraViewZExtent[0].xyz * d;
#else
    return nearPoint * (EyeDepth(d) * _ProjectionParams2.x);
#endif
}

float InterleavedGradient(vec2 p) { return fract(52.9829189 * fract(dot(p, vec2(0.06711056, 0.00583715)))); }

vec3 SampleDirection(int i, float rotation)
{
    float u = fract(float(i) * 0.61803398875 + rotation);
    float v = (float(i) + 0.5) / float(SampleCount);
    float phi = u * 6.2831853;
    float z = v * 2.0 - 1.0;
    float r = sqrt(max(1.0 - z * z, 0.0));
    float scale = mix(0.25, 1.0, v * v);
    return vec3(r * cos(phi), r * sin(phi), z) * scale;
}

float Occlusion(vec2 uv)
{
    float d = texture(_BlitTexture, uv).r;
    if (d >= 0.999999) return 1.0;
    vec3 offset = ViewOffset(uv, d);
    vec3 position = offset + _WorldSpaceCameraPos.xyz;
    vec3 normal = normalize(texture(_CustomCameraNormalsTexture, uv).xyz * 2.0 - 1.0);
    float radius = _SSAOParams.y;
    float rotation = InterleavedGradient(gl_FragCoord.xy);
    float occluded = 0.0;
    float eye = length(offset);
    for (int i = 0; i < SampleCount; i++)
    {
        vec3 dir = SampleDirection(i, rotation);
        dir = dot(dir, normal) < 0.0 ? -dir : dir;
        vec3 s = position + dir * radius + normal * 0.02;
        vec4 clip = _CameraViewProjections[0] * vec4(s, 1.0);
        vec2 suv = clip.xy / clip.w * 0.5 + 0.5;
        if (any(lessThan(suv, vec2(0.0))) || any(greaterThan(suv, vec2(1.0)))) continue;
        float sceneEye = EyeDepth(texture(_BlitTexture, suv).r);
        float sampleEye = clip.w;
        float delta = sampleEye - sceneEye;
        // Occluded when the scene lies in front of the sample, fading out for what is far in front (another object).
        float range = clamp(radius / max(abs(delta), 1e-4), 0.0, 1.0);
        occluded += (delta > 0.02 * radius ? 1.0 : 0.0) * range;
    }

    float ao = occluded / float(SampleCount);
    ao *= clamp(1.0 - eye / max(_SSAOParams.w, 1e-4), 0.0, 1.0);
    return clamp(1.0 - ao * _SSAOParams.x, 0.0, 1.0);
}

float Blur(vec2 uv, vec2 direction)
{
    vec2 t = direction * _SourceSize.zw;
    float c = texture(_BlitTexture, uv).r * 0.2270270270;
    c += texture(_BlitTexture, uv + t * 1.3846153846).r * 0.3162162162;
    c += texture(_BlitTexture, uv - t * 1.3846153846).r * 0.3162162162;
    c += texture(_BlitTexture, uv + t * 3.2307692308).r * 0.0702702703;
    c += texture(_BlitTexture, uv - t * 3.2307692308).r * 0.0702702703;
    return c;
}

float Kawase(vec2 uv)
{
    vec2 t = _SourceSize.zw * (_KawaseBlurIteration + 0.5);
    return (texture(_BlitTexture, uv + t * vec2(-1, -1)).r + texture(_BlitTexture, uv + t * vec2(1, -1)).r
          + texture(_BlitTexture, uv + t * vec2(-1, 1)).r + texture(_BlitTexture, uv + t * vec2(1, 1)).r) * 0.25;
}

vec4 Composite(float ao)
{
    // Multiplied into the camera colour: full occlusion shows the occlusion colour.
    return vec4(mix(_AOColor.rgb, vec3(1.0), ao), 1.0);
}

void main()
{
#if defined(AO_OCCLUSION)
    o_color = vec4(Occlusion(v_uv));
#elif defined(AO_HORIZONTAL)
    o_color = vec4(Blur(v_uv, vec2(1, 0)));
#elif defined(AO_VERTICAL)
    o_color = vec4(Blur(v_uv, vec2(0, 1)));
#elif defined(AO_FINAL)
    o_color = vec4(Blur(v_uv, vec2(0.7, 0.7)));
#elif defined(AO_VERTICAL_COMPOSITE)
    o_color = Composite(Blur(v_uv, vec2(0, 1)));
#elif defined(AO_KAWASE)
    o_color = vec4(Kawase(v_uv));
#elif defined(AO_KAWASE_COMPOSITE)
    o_color = Composite(Kawase(v_uv));
#endif
}
#endif
