#define AO_KAWASE
#include "Vask/SSAO.glsl"
