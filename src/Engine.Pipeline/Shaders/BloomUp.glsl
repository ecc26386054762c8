#define BLOOM_UP
#include "Pipeline/PostProcess.glsl"
