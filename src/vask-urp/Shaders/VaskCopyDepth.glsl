#include "Pipeline/Core.glsl"

#ifdef VERTEX
out vec2 v_uv;
void main() { gl_Position = FullScreenVertex(v_uv); }
#endif

#ifdef FRAGMENT
uniform sampler2D _CameraDepthAttachment;
layout(location = 0) out vec4 o_color;
// The depth buffer's values, as they are, into the colour of the depth texture.
void main() { o_color = vec4(texelFetch(_CameraDepthAttachment, ivec2(gl_FragCoord.xy), 0).r); }
#endif
