#define AO_FINAL
#include "Vask/SSAO.glsl"
