// Shared by the particle kernels and the particle shader (and mirrored on the CPU by the tests).

// A 32-bit integer hash (PCG); every per-particle random of the kernels is one of these, so it is exact everywhere.
uint ParticleHash(uint v)
{
    uint state = v * 747796405u + 2891336453u;
    uint word = ((state >> ((state >> 28u) + 4u)) ^ state) * 277803737u;
    return (word >> 22u) ^ word;
}

// A unit random of 24 bits, exactly representable as a float.
float ParticleRandom(uint v) { return float(ParticleHash(v) >> 8u) / 16777216.0; }

// Randoms of particle k (its index in the cell's set): 1 speed, 2-4 direction jitter, 5 display, 6 look seed.
float ParticleRandom(uint k, uint which) { return ParticleRandom(k * 8u + which); }

// A result texel is (position - camera position, 4 * look seed + size): the seed is one of 16 buckets, the size
// (size ratio times fade-in) is kept below 4.
const float ParticleSeedBuckets = 16.0;
const float ParticleSeedStride = 4.0;
