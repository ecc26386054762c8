#include "Pipeline/Core.glsl"
#include "Vask/GPUParticlesCommon.glsl"

#ifdef COMPUTE
layout(local_size_x = 64) in;

struct ParticleTransform
{
    vec4 origion;       // xyz where it was made, w the fade-in time
    vec4 position;      // xyz where it is inside the cell set, w the fade-in time left
    vec4 velocitySize;  // xyz velocity, w size ratio
};

layout(std430) buffer _TransformBuffer { ParticleTransform _Particles[]; };

uniform vec4 _NoiseParams;          // frequency, amplitude, speed
uniform vec4 _DirectionParams;      // fall direction, spread
uniform vec4 _SpeedParams;          // smaller speed, larger speed
uniform vec4 _TimeParams;           // smoothed delta time, time
uniform vec4 _MainCameraPosition;
uniform vec4 _MinGridMinPoint;      // lowest corner of the 27 cells
uniform mat4 _ViewProjectionMatrix;
uniform int _GridInstanceCount;     // particles per cell
uniform int _MaxProcessCount;       // particles over the 27 cells
uniform float _StartAlphaBlendTime;
uniform float _DisplayWeight;       // share of the particles shown
uniform float _GridBoundsSize;      // cell edge
uniform vec4 _DistanceFadeParameters; // near, far, fade band, far - band (in cell edges)
uniform vec4 _InstanceSize;
uniform vec4 _ResultTextureSize;

#ifdef KERNEL_CSSimulation
void main()
{
    uint k = gl_GlobalInvocationID.x;
    if (k >= uint(_GridInstanceCount))
    {
        return;
    }

    ParticleTransform p = _Particles[k];
    float dt = _TimeParams.x;
    float t = _TimeParams.y;
    float speed = mix(_SpeedParams.x, _SpeedParams.y, ParticleRandom(k, 1u));
    vec3 jitter = vec3(ParticleRandom(k, 2u), ParticleRandom(k, 3u), ParticleRandom(k, 4u)) * 2.0 - 1.0;
    vec3 direction = _DirectionParams.xyz + jitter * _DirectionParams.w;
    direction = dot(direction, direction) > 1e-8 ? normalize(direction) : vec3(0.0, -1.0, 0.0);

    // Turbulence: three crossed sine waves through space, drifting with time; smooth and cheap.
    vec3 q = p.position.xyz * _NoiseParams.x;
    float phase = t * _NoiseParams.z * 0.25;
    vec3 swirl = vec3(
        sin(q.y * 1.7 + q.z * 0.6 + phase),
        sin(q.z * 1.3 + q.x * 0.8 + phase * 1.3) * 0.35,
        sin(q.x * 1.9 + q.y * 0.7 + phase * 0.7));
    vec3 velocity = direction * speed + swirl * _NoiseParams.y;

    p.velocitySize.xyz = velocity;
    p.position.xyz = mod(p.position.xyz + velocity * dt, vec3(_GridBoundsSize));
    p.position.w = max(p.position.w - dt, 0.0);
    _Particles[k] = p;
}
#endif

#ifdef KERNEL_CSCulling
layout(std430) buffer _ElementCountBuffer_Counter { uint _ElementCount; };
layout(rgba16f) uniform writeonly image2D _ResultPositionTexture;

void main()
{
    uint i = gl_GlobalInvocationID.x;
    uint n = uint(max(_GridInstanceCount, 1));
    if (i >= uint(_MaxProcessCount))
    {
        return;
    }

    uint cell = i / n;
    uint k = i - cell * n;
    if (ParticleRandom(k, 5u) >= _DisplayWeight)
    {
        return;
    }

    ParticleTransform p = _Particles[k];
    float size = _GridBoundsSize;
    vec3 offset = vec3(float(cell % 3u), float((cell / 3u) % 3u), float(cell / 9u));
    vec3 world = _MinGridMinPoint.xyz + offset * size + mod(p.position.xyz, vec3(size));
    vec3 relative = world - _MainCameraPosition.xyz;
    if (length(relative) >= _DistanceFadeParameters.y * size)
    {
        return;
    }

    // A small guard band keeps quads whose centre just left the view from popping at the edges.
    vec4 clip = _ViewProjectionMatrix * vec4(world, 1.0);
    float guard = clip.w * 1.1;
    if (clip.w <= 0.0 || abs(clip.x) > guard || abs(clip.y) > guard || abs(clip.z) > clip.w)
    {
        return;
    }

    uint slot = atomicAdd(_ElementCount, 1u);
    ivec2 texels = ivec2(_ResultTextureSize.xy);
    if (slot >= uint(texels.x * texels.y))
    {
        return; // the draw skips instances past the texture
    }

    float fadeIn = _StartAlphaBlendTime > 0.0 ? 1.0 - clamp(p.position.w / _StartAlphaBlendTime, 0.0, 1.0) : 1.0;
    float seed = floor(ParticleRandom(k, 6u) * ParticleSeedBuckets);
    float sizeFade = clamp(p.velocitySize.w * fadeIn, 0.0, ParticleSeedStride - 0.01);
    imageStore(_ResultPositionTexture, ivec2(int(slot) % texels.x, int(slot) / texels.x), vec4(relative, seed * ParticleSeedStride + sizeFade));
}
#endif
#endif
