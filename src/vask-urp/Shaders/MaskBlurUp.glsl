#define BLUR_UP
#include "Vask/MaskBlur.glsl"
