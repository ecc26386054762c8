#include "Pipeline/Core.glsl"

uniform vec4 _Color;
uniform vec4 _XrayColor;

#ifdef VERTEX
out vec3 v_normal;
out vec4 v_color;
out vec3 v_world;
void main()
{
    v_normal = ObjectToWorldNormal(a_normal);
    v_color = a_color * _Color;
    v_world = ObjectToWorldPosition(a_position);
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
    // Sky-tinted ambient from above, warm bounce from below, and the sun.
    vec3 ambient = mix(_AmbientColor.rgb * 0.7, _AmbientColor.rgb * 1.2, n.y * 0.5 + 0.5);
    float ndl = max(dot(n, _MainLightDirection.xyz), 0.0);
    vec3 lit = v_color.rgb * (ambient + _MainLightColor.rgb * ndl);
    o_color = vec4(lit, 1.0);
#endif
    o_normal = vec4(n * 0.5 + 0.5, 1.0);
}
#endif
