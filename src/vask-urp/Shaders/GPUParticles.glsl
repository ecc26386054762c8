#include "Pipeline/Core.glsl"
#include "Vask/GPUParticlesCommon.glsl"

uniform sampler2D _ResultPositionTexture;
uniform vec4 _MainCameraPosition;     // the camera the particles were culled for
uniform vec4 _InstanceSize;           // width, length
uniform float _GridBoundsSize;
uniform vec4 _DistanceFadeParameters; // near, far, fade band, far - band (in cell edges)
uniform vec4 _RandomRotateParameters; // speed, min angle, angle range (radians)
uniform vec4 _TileSheetAnimationParameters; // columns, rows, 1 / columns, 1 / rows
uniform float _TileSheetAnimationSpeed;
uniform vec4 _SoftParticleFadeParameters; // near, 1 / far
uniform vec4 _TintColor;
uniform sampler2D _BaseMap;
uniform sampler2D _NoiseMap;
uniform sampler2D _CameraDepthTexture;

#ifdef VERTEX
out vec2 v_uv;
out float v_alpha;
out float v_eyeDepth;

void main()
{
    ivec2 texels = textureSize(_ResultPositionTexture, 0);
    int id = gl_InstanceID;
    if (id >= texels.x * texels.y)
    {
        gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
        v_uv = vec2(0.0);
        v_alpha = 0.0;
        v_eyeDepth = 0.0;
        return;
    }

    vec4 texel = texelFetch(_ResultPositionTexture, ivec2(id % texels.x, id / texels.x), 0);
    float bucket = floor(texel.w / ParticleSeedStride);
    float size = texel.w - bucket * ParticleSeedStride;
    float seed = (bucket + 0.5) / ParticleSeedBuckets;
    vec3 centre = _MainCameraPosition.xyz + texel.xyz;

    // Upright quads turned to face the drawing camera about the vertical axis: streaks stay vertical.
    vec3 toCamera = _WorldSpaceCameraPos.xyz - centre;
    vec3 across = vec3(toCamera.x, 0.0, toCamera.z);
    vec3 right = dot(across, across) > 1e-6 ? normalize(vec3(-across.z, 0.0, across.x)) : vec3(1.0, 0.0, 0.0);
    vec2 corner = vec2(a_position.x * _InstanceSize.x, (a_position.y - 0.5) * _InstanceSize.y) * size;
#ifdef PROCESS_RANDOM_ROTATE
#ifdef NOISE_FORM_TEXTURE
    float turn = textureLod(_NoiseMap, centre.xz * 0.05 + vec2(_Time.y * _RandomRotateParameters.x), 0.0).r;
    float angle = _RandomRotateParameters.y + _RandomRotateParameters.z * turn;
#else
    float angle = _RandomRotateParameters.y + _RandomRotateParameters.z * seed + _Time.y * _RandomRotateParameters.x * (seed * 2.0 - 1.0);
#endif
    float c = cos(angle);
    float s = sin(angle);
    corner = vec2(c * corner.x - s * corner.y, s * corner.x + c * corner.y);
#endif
    vec3 world = centre + right * corner.x + vec3(0.0, corner.y, 0.0);

    vec2 uv = a_uv;
#if defined(PROCESS_SHEET_ANIMATION) || defined(PROCESS_SHEET_RANDOM)
    float frames = _TileSheetAnimationParameters.x * _TileSheetAnimationParameters.y;
#if defined(PROCESS_SHEET_ANIMATION)
#if defined(PROCESS_SHEET_RANDOM)
    float frame = mod(floor(_Time.y * _TileSheetAnimationSpeed + seed * frames), frames);
#else
    float frame = mod(floor(_Time.y * _TileSheetAnimationSpeed), frames);
#endif
#else
    float frame = floor(seed * frames);
#endif
    float column = mod(frame, _TileSheetAnimationParameters.x);
    float row = _TileSheetAnimationParameters.y - 1.0 - floor(frame * _TileSheetAnimationParameters.z);
    uv = (a_uv + vec2(column, row)) * _TileSheetAnimationParameters.zw;
#endif

    float distance = length(texel.xyz) / max(_GridBoundsSize, 1e-4);
    float near = clamp(distance / max(_DistanceFadeParameters.x, 1e-4), 0.0, 1.0);
    float far = clamp((_DistanceFadeParameters.y - distance) / max(_DistanceFadeParameters.z, 1e-4), 0.0, 1.0);
    v_alpha = near * far;
    v_uv = uv;
    vec4 view = _MatrixV * vec4(world, 1.0);
    v_eyeDepth = view.z;
    gl_Position = _MatrixP * view;
}
#endif

#ifdef FRAGMENT
in vec2 v_uv;
in float v_alpha;
in float v_eyeDepth;
layout(location = 0) out vec4 o_color;

void main()
{
    vec4 colour = texture(_BaseMap, v_uv) * _TintColor;
    float alpha = colour.a * v_alpha;
    if (_SoftParticleFadeParameters.y > 0.0)
    {
        float scene = LinearEyeDepth(texelFetch(_CameraDepthTexture, ivec2(gl_FragCoord.xy), 0).r);
        alpha *= clamp((scene - v_eyeDepth - _SoftParticleFadeParameters.x) * _SoftParticleFadeParameters.y, 0.0, 1.0);
    }

    if (alpha <= 0.002)
    {
        discard;
    }

    o_color = vec4(colour.rgb, alpha);
}
#endif
