#include "Pipeline/Core.glsl"

uniform vec4 _Color;
uniform vec4 _DeepColor;
uniform vec4 _WaveParams; // amplitude, frequency, speed, fresnel power

#ifdef VERTEX
out vec3 v_world;
void main()
{
    vec3 p = ObjectToWorldPosition(a_position);
#ifdef _WAVES
    p.y += _WaveParams.x * (sin(p.x * _WaveParams.y + _Time.y * _WaveParams.z) + cos(p.z * _WaveParams.y * 0.8 + _Time.y * _WaveParams.z * 1.3));
#endif
    v_world = p;
    gl_Position = WorldToClip(p);
}
#endif

#ifdef FRAGMENT
in vec3 v_world;
uniform samplerCube _ReflectionTexture;
layout(location = 0) out vec4 o_color;
void main()
{
#if defined(APPEND_DEPTH)
    o_color = vec4(gl_FragCoord.z);
#else
    vec3 n = vec3(0.0, 1.0, 0.0);
#ifdef _WAVES
    float f = _WaveParams.y;
    float t = _Time.y * _WaveParams.z;
    n = normalize(vec3(-_WaveParams.x * f * cos(v_world.x * f + t) * 2.0, 1.0, _WaveParams.x * f * 0.8 * sin(v_world.z * f * 0.8 + t * 1.3) * 2.0));
#endif
    vec3 view = normalize(_WorldSpaceCameraPos.xyz - v_world);
    float fresnel = pow(1.0 - max(dot(n, view), 0.0), _WaveParams.w);
    vec3 reflected = texture(_ReflectionTexture, reflect(-view, n)).rgb;
    vec3 body = mix(_DeepColor.rgb, _Color.rgb, 0.5 + 0.5 * max(dot(n, _MainLightDirection.xyz), 0.0));
    float sparkle = pow(max(dot(reflect(-_MainLightDirection.xyz, n), view), 0.0), 96.0);
    vec3 c = mix(body, reflected, clamp(fresnel, 0.1, 0.85)) + _MainLightColor.rgb * sparkle * 1.5;
    o_color = vec4(c, mix(_Color.a, 1.0, fresnel));
#endif
}
#endif
