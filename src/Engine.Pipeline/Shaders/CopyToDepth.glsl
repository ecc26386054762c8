#define _TO_DEPTH
#include "Pipeline/CopyDepth.glsl"
