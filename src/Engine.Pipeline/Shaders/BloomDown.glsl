#define BLOOM_DOWN
#include "Pipeline/PostProcess.glsl"
