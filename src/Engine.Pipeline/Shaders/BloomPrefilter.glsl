#define BLOOM_PREFILTER
#include "Pipeline/PostProcess.glsl"
