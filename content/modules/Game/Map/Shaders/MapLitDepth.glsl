#define APPEND_DEPTH
#include "Map/MapLit.glsl"
