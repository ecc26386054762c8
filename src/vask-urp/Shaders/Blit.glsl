// The platform's copy, under the extensions' own name.
#include "Pipeline/Blit.glsl"
