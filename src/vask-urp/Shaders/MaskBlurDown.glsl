#define BLUR_DOWN
#include "Vask/MaskBlur.glsl"
