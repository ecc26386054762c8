#include "Pipeline/Core.glsl"

#ifdef VERTEX
out vec2 v_uv;
void main() { gl_Position = FullScreenVertex(v_uv); }
#endif

#ifdef FRAGMENT
in vec2 v_uv;
uniform sampler2D _BlitTexture;
layout(location = 0) out vec4 o_color;
void main() { o_color = texture(_BlitTexture, v_uv); }
#endif
