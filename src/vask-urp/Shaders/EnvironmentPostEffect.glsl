#include "Pipeline/Core.glsl"

#ifdef VERTEX
out vec2 v_uv;
void main() { gl_Position = FullScreenVertex(v_uv); }
#endif

#ifdef FRAGMENT
in vec2 v_uv;
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _CustomCopyColorTexture;
uniform sampler2D _ProjectionEffectTexture;
uniform sampler2D _FarRefractNormalTexture;
uniform vec4 _NoiseMovementParams;      // x, z speed (direction applied), 1 / scale
uniform vec4 _FogBaseParams;            // start, end, density / (end - start), noise weight
uniform vec4 _FogHeightParams;          // start, end, pow, 1 / (end - start)
uniform vec4 _FogColor;
uniform vec4 _ProjectionEffectParams;
uniform vec4 _ProjectionEffectTintColor;
uniform float _ProjectionEffectDensity;
uniform vec4 _FarRefractNormalTextureScale;
uniform vec4 _FarRefractDepthParams;    // start depth weight, depth pow
uniform vec4 _FarRefractAnimateParams;  // u speed, v speed, distortion
layout(location = 0) out vec4 o_color;

float Hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

float Noise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(Hash(i), Hash(i + vec2(1, 0)), u.x), mix(Hash(i + vec2(0, 1)), Hash(i + vec2(1, 1)), u.x), u.y);
}

// How much fog covers a point: by distance from the camera, by height, broken up by drifting noise.
float FogAmount(vec3 position, float sceneDepth)
{
    float distance = length(position - _WorldSpaceCameraPos.xyz);
    float linearFog = clamp((distance - _FogBaseParams.x) * _FogBaseParams.z, 0.0, 1.0);
    float height = clamp((_FogHeightParams.y - position.y) * _FogHeightParams.w, 0.0, 1.0);
    float heightFog = pow(height, max(_FogHeightParams.z, 0.0001));
    vec2 drift = _NoiseMovementParams.xy * _Time.y;
    float noise = Noise(position.xz * _NoiseMovementParams.z + drift);
    float broken = mix(1.0, noise, clamp(_FogBaseParams.w, 0.0, 1.0));
    // The sky stays partly seen through the fog at the horizon.
    float sky = sceneDepth >= 0.99999 ? 0.55 : 1.0;
    return linearFog * heightFog * broken * sky * _FogColor.a;
}

vec3 Refracted(vec2 uv, float depth01)
{
    vec2 nuv = uv * _FarRefractNormalTextureScale.xy + _FarRefractAnimateParams.xy * _Time.y;
    vec2 n = texture(_FarRefractNormalTexture, nuv).xy * 2.0 - 1.0;
    float weight = pow(clamp(depth01 - _FarRefractDepthParams.x, 0.0, 1.0), _FarRefractDepthParams.y);
    return texture(_CustomCopyColorTexture, uv + n * _FarRefractAnimateParams.z * 0.01 * weight).rgb;
}

void main()
{
    float d = texture(_CameraDepthTexture, v_uv).r;
    vec3 position = WorldPositionFromDepth(v_uv, d);
#if defined(PROJECTION)
    if (d >= 1.0) discard;
    vec2 puv = position.xz * _ProjectionEffectParams.z + _ProjectionEffectParams.xy * _Time.y;
    float shade = texture(_ProjectionEffectTexture, puv).r * _ProjectionEffectDensity;
    o_color = vec4(mix(vec3(1.0), _ProjectionEffectTintColor.rgb, clamp(shade, 0.0, 1.0)), 1.0);
#elif defined(REFRACTION)
    vec3 c = Refracted(v_uv, Linear01Depth(d));
#ifdef WITH_FOG
    c = mix(c, _FogColor.rgb, FogAmount(position, d));
#endif
    o_color = vec4(c, 1.0);
#else
    o_color = vec4(_FogColor.rgb, FogAmount(position, d));
#endif
}
#endif
