#define PROJECTION
#include "Vask/EnvironmentPostEffect.glsl"
