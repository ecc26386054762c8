#define AO_VERTICAL_COMPOSITE
#include "Vask/SSAO.glsl"
