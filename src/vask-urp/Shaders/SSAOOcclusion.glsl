#define AO_OCCLUSION
#include "Vask/SSAO.glsl"
