#define _POINT
#include "Pipeline/Blit.glsl"
