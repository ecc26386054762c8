#define _WAVES
#include "Map/StylizedWater.glsl"
