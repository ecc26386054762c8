#include "Pipeline/Core.glsl"

#ifdef VERTEX
out vec2 v_uv;
void main() { gl_Position = FullScreenVertex(v_uv); }
#endif

#ifdef FRAGMENT
in vec2 v_uv;
uniform sampler2D _CameraDepthAttachment;
layout(location = 0) out vec4 o_color;
void main()
{
    float d = texelFetch(_CameraDepthAttachment, ivec2(gl_FragCoord.xy), 0).r;
#ifdef _TO_DEPTH
    gl_FragDepth = d;
#endif
    o_color = vec4(d);
}
#endif
