#define AO_HORIZONTAL
#include "Vask/SSAO.glsl"
