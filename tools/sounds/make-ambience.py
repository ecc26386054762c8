#!/usr/bin/env python3
"""Writes the map's ambience loops, made from seeded noise and tones so they are the same on every run: lake
(waves: low, slowly swelling noise), village (a soft hum with two distant bells) and forest (wind with bird
chirps). 2 s each, 16 kHz mono 16-bit WAV; each loop's end is blended into its start so it repeats without a click.

    python3 tools/sounds/make-ambience.py content/audio/Linux
"""
import math
import os
import random
import struct
import sys
import wave

RATE = 16000
SECONDS = 2.0
FRAMES = int(RATE * SECONDS)
BLEND = int(0.1 * RATE)


def low_noise(rng, cutoff):
    """White noise through a one-pole low-pass filter: smaller cutoffs sound deeper."""
    a = math.exp(-2 * math.pi * cutoff / RATE)
    y = 0.0
    out = []
    for _ in range(FRAMES + BLEND):
        y = (1 - a) * rng.uniform(-1, 1) + a * y
        out.append(y)
    peak = max(abs(s) for s in out) or 1.0
    return [s / peak for s in out]


def lake(rng):
    noise = low_noise(rng, 300)
    # Two swells a loop, like waves lapping on the shore.
    return [0.5 * n * (0.55 + 0.45 * math.sin(2 * math.pi * i / (RATE * SECONDS / 2))) for i, n in enumerate(noise)]


def village(rng):
    noise = low_noise(rng, 120)
    out = []
    for i in range(FRAMES + BLEND):
        t = i / RATE
        hum = 0.12 * math.sin(2 * math.pi * 110 * t) + 0.06 * math.sin(2 * math.pi * 165 * t)
        out.append(hum + 0.15 * noise[i])
    for start, pitch in ((0.3, 660.0), (1.2, 880.0)):
        for i in range(int(start * RATE), min(FRAMES, int((start + 0.6) * RATE))):
            t = i / RATE - start
            out[i] += 0.25 * math.exp(-6 * t) * math.sin(2 * math.pi * pitch * t)
    return out


def forest(rng):
    wind = low_noise(rng, 600)
    out = [0.3 * w * (0.7 + 0.3 * math.sin(2 * math.pi * i / FRAMES)) for i, w in enumerate(wind)]
    for start in (0.2, 0.35, 1.1, 1.55):
        length = 0.08
        for i in range(int(start * RATE), int((start + length) * RATE)):
            t = i / RATE - start
            pitch = 3000 + 1500 * (t / length)  # a rising chirp
            envelope = math.sin(math.pi * t / length)
            out[i] += 0.3 * envelope * math.sin(2 * math.pi * pitch * t)
    return out


def write(folder, name, samples):
    # The extra samples after the loop fade out while the loop's start fades in, so the end meets the start.
    loop = samples[:FRAMES]
    for i in range(BLEND):
        w = i / BLEND
        loop[i] = w * loop[i] + (1 - w) * samples[FRAMES + i]
    peak = max(abs(s) for s in loop)
    scale = 0.6 / peak if peak > 0.6 else 1.0
    data = struct.pack("<%dh" % FRAMES, *(int(max(-1.0, min(1.0, s * scale)) * 32767) for s in loop))
    with wave.open(os.path.join(folder, name + ".wav"), "wb") as out:
        out.setnchannels(1)
        out.setsampwidth(2)
        out.setframerate(RATE)
        out.writeframes(data)


def main(folder):
    os.makedirs(folder, exist_ok=True)
    for seed, (name, make) in enumerate((("amb_lake", lake), ("amb_village", village), ("amb_forest", forest))):
        write(folder, name, make(random.Random(seed + 1)))


if __name__ == "__main__":
    main(sys.argv[1] if len(sys.argv) > 1 else "content/audio/Linux")
