#define XRAY
#include "Map/MapLit.glsl"
