#include "Pipeline/Core.glsl"

uniform vec4 _Color;
uniform vec4 _BaseMap_ST;

#ifdef VERTEX
out vec2 v_uv;
out vec4 v_color;
out vec3 v_normal;
void main()
{
    v_uv = a_uv * _BaseMap_ST.xy + _BaseMap_ST.zw;
    v_color = a_color;
    v_normal = ObjectToWorldNormal(a_normal);
    gl_Position = ObjectToClip(a_position);
}
#endif

#ifdef FRAGMENT
in vec2 v_uv;
in vec4 v_color;
in vec3 v_normal;
uniform sampler2D _BaseMap;
layout(location = 0) out vec4 o_color;
void main()
{
    vec4 albedo = texture(_BaseMap, v_uv) * _Color * v_color;
    o_color = vec4(SimpleLighting(albedo.rgb, v_normal), albedo.a);
}
#endif
