#define APPEND_DEPTH
#include "Test/Tagged.glsl"
