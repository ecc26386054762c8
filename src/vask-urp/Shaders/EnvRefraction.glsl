#define REFRACTION
#include "Vask/EnvironmentPostEffect.glsl"
