#define AO_KAWASE_COMPOSITE
#include "Vask/SSAO.glsl"
