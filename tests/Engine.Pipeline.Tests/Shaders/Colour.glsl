#include "Pipeline/Core.glsl"

uniform vec4 _Color;

#ifdef VERTEX
void main() { gl_Position = ObjectToClip(a_position); }
#endif

#ifdef FRAGMENT
layout(location = 0) out vec4 o_color;
void main()
{
#ifdef _GREEN
    o_color = vec4(0, 1, 0, 1);
#else
    o_color = _Color;
#endif
}
#endif
