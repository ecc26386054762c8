#define APPEND_DEPTH
#include "Map/StylizedWater.glsl"
