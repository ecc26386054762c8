#include "Pipeline/Core.glsl"

uniform vec4 _Color;
uniform vec4 _XrayColor;

// The environment's wind (first layer) and weather cover.
uniform vec4 _WindDirection;
uniform vec4 _WindAParameters;   // intensity, frequency
uniform vec4 _WindATilingWrap;   // tiling xy, wrap xy
uniform float _ConverWeight;
uniform vec4 _ConverParams;      // 1 / scale, lower dot, upper dot
uniform vec4 _ConverTintColor;
uniform vec4 _ConverEdgeShadowColor; // rgb, dissolve weight
uniform sampler2D _ConverTexture;

#ifdef VERTEX
out vec3 v_normal;
out vec4 v_color;
out vec3 v_world;
void main()
{
    v_normal = ObjectToWorldNormal(a_normal);
    v_color = a_color * _Color;
    v_world = ObjectToWorldPosition(a_position);
#ifdef _WIND_SWAY
    // Plants lean with the wind, more the higher up they are; neighbours sway out of step.
    float phase = dot(v_world.xz, _WindATilingWrap.xy) + _Time.y * _WindAParameters.y;
    float sway = (sin(phase) * _WindATilingWrap.z + sin(phase * 2.3 + 1.7) * (1.0 - _WindATilingWrap.z)) * _WindAParameters.x;
    v_world += _WindDirection.xyz * (sway * 0.04 * a_position.y * a_position.y);
#endif
    gl_Position = WorldToClip(v_world);
}
#endif

#ifdef FRAGMENT
in vec3 v_normal;
in vec4 v_color;
in vec3 v_world;
layout(location = 0) out vec4 o_color;
layout(location = 1) out vec4 o_normal;
void main()
{
    vec3 n = normalize(v_normal);
#if defined(APPEND_DEPTH)
    o_color = vec4(gl_FragCoord.z);
#elif defined(XRAY)
    // Seen through what hides it: a flat tint, brighter at the outline.
    vec3 view = normalize(_WorldSpaceCameraPos.xyz - v_world);
    float rim = pow(1.0 - abs(dot(n, view)), 2.0);
    o_color = vec4(_XrayColor.rgb, _XrayColor.a * (0.35 + 0.65 * rim));
#else
    vec3 albedo = v_color.rgb;
#ifdef PROCESS_COVER_MAP
    // Snow settles on what faces up, with a shadowed rim where it thins out.
    vec4 snow = texture(_ConverTexture, v_world.xz * _ConverParams.x) * _ConverTintColor;
    float cover = clamp((n.y - _ConverParams.y) / max(_ConverParams.z - _ConverParams.y, 0.001), 0.0, 1.0) * _ConverWeight * snow.a;
    float rimShadow = cover * (1.0 - cover) * 4.0 * _ConverEdgeShadowColor.a;
    albedo = mix(albedo, snow.rgb, cover) * mix(vec3(1.0), _ConverEdgeShadowColor.rgb, rimShadow);
#endif
    // Sky-tinted ambient from above, warm bounce from below, and the sun.
    vec3 ambient = mix(_AmbientColor.rgb * 0.7, _AmbientColor.rgb * 1.2, n.y * 0.5 + 0.5);
    float ndl = max(dot(n, _MainLightDirection.xyz), 0.0);
    vec3 lit = albedo * (ambient + _MainLightColor.rgb * ndl);
    o_color = vec4(lit, 1.0);
#endif
    o_normal = vec4(n * 0.5 + 0.5, 1.0);
}
#endif
