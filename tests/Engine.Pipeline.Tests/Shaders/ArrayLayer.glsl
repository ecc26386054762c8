#include "Pipeline/Core.glsl"

uniform sampler2DArray _Layers;
uniform float _Layer;

#ifdef VERTEX
out vec2 v_uv;
void main() { gl_Position = FullScreenVertex(v_uv); }
#endif

#ifdef FRAGMENT
in vec2 v_uv;
layout(location = 0) out vec4 o_color;
void main() { o_color = texture(_Layers, vec3(v_uv, _Layer)); }
#endif
