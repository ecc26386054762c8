#include "Pipeline/Core.glsl"

uniform vec4 _Color;
uniform vec4 _BaseMap_ST; // tiling xy, offset zw

#ifdef VERTEX
out vec2 v_uv;
out vec4 v_color;
void main()
{
    v_uv = a_uv * _BaseMap_ST.xy + _BaseMap_ST.zw;
    v_color = a_color;
    gl_Position = ObjectToClip(a_position);
}
#endif

#ifdef FRAGMENT
in vec2 v_uv;
in vec4 v_color;
uniform sampler2D _BaseMap;
layout(location = 0) out vec4 o_color;
void main()
{
    o_color = texture(_BaseMap, v_uv) * _Color * v_color;
}
#endif
