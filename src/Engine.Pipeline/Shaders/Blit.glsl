#include "Pipeline/Core.glsl"

#ifdef VERTEX
out vec2 v_uv;
void main() { gl_Position = FullScreenVertex(v_uv); }
#endif

#ifdef FRAGMENT
in vec2 v_uv;
uniform sampler2D _BlitTexture;
layout(location = 0) out vec4 o_color;
void main()
{
#ifdef _POINT
    o_color = texelFetch(_BlitTexture, ivec2(v_uv * vec2(textureSize(_BlitTexture, 0))), 0);
#else
    o_color = texture(_BlitTexture, v_uv);
#endif
}
#endif
