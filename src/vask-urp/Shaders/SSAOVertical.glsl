#define AO_VERTICAL
#include "Vask/SSAO.glsl"
