#define REFRACTION
#define WITH_FOG
#include "Vask/EnvironmentPostEffect.glsl"
