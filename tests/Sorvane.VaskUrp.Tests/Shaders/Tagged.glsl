#include "Pipeline/Core.glsl"

uniform vec4 _Color;

#ifdef VERTEX
out vec3 v_normal;
void main()
{
    v_normal = ObjectToWorldNormal(a_normal);
    gl_Position = ObjectToClip(a_position);
}
#endif

#ifdef FRAGMENT
in vec3 v_normal;
layout(location = 0) out vec4 o_color;
layout(location = 1) out vec4 o_normal;
void main()
{
#if defined(APPEND_DEPTH)
    o_color = vec4(gl_FragCoord.z);
#else
    o_color = _Color;
#endif
    o_normal = vec4(normalize(v_normal) * 0.5 + 0.5, 1.0);
}
#endif
