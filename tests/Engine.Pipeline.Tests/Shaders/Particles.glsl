#include "Pipeline/Core.glsl"

#ifdef COMPUTE
layout(local_size_x = 64) in;
layout(std430) readonly buffer _Input { float _Values[]; };
layout(std430) writeonly buffer _Kept { vec4 _KeptPositions[]; };
layout(std430) buffer _Kept_Counter { uint _KeptCount; };
layout(rgba8) uniform writeonly image2D _Result;
uniform int _Count;
uniform float _Threshold;

void main()
{
    uint i = gl_GlobalInvocationID.x;
#ifdef KERNEL_CSKeep
    if (i >= uint(_Count) || _Values[i] < _Threshold) return;
    uint slot = atomicAdd(_KeptCount, 1u);
    _KeptPositions[slot] = vec4(float(slot) * 2.0 - 3.0, 0.0, 0.0, 1.0);
#endif
#ifdef KERNEL_CSPaint
    if (i >= 64u) return;
    imageStore(_Result, ivec2(int(i % 8u), int(i / 8u)), vec4(0.0, 1.0, 0.0, 1.0));
#endif
}
#endif

#ifdef VERTEX
layout(std430) readonly buffer _Kept { vec4 _KeptPositions[]; };
void main() { gl_Position = ObjectToClip(a_position * 0.8 + _KeptPositions[gl_InstanceID].xyz); }
#endif

#ifdef FRAGMENT
layout(location = 0) out vec4 o_color;
void main() { o_color = vec4(1.0, 1.0, 0.0, 1.0); }
#endif
