#!/usr/bin/env python3
"""Writes the content's test tone: 0.25 s of 440 Hz at half scale, 48 kHz mono 16-bit, with 10 ms fades so it
does not click; then encodes the same tone as Ogg Vorbis with oggenc (Debian: vorbis-tools).

    python3 tools/sounds/make-tone.py content/audio/Linux
"""
import math
import os
import struct
import subprocess
import sys
import wave

RATE = 48000
SECONDS = 0.25
FADE = int(0.01 * RATE)


def main(folder: str) -> None:
    os.makedirs(folder, exist_ok=True)
    frames = int(SECONDS * RATE)
    samples = []
    for i in range(frames):
        envelope = min(1.0, i / FADE, (frames - 1 - i) / FADE)
        samples.append(int(0.5 * envelope * math.sin(2 * math.pi * 440 * i / RATE) * 32767))
    wav_path = os.path.join(folder, "tone.wav")
    with wave.open(wav_path, "wb") as out:
        out.setnchannels(1)
        out.setsampwidth(2)
        out.setframerate(RATE)
        out.writeframes(struct.pack("<%dh" % frames, *samples))
    subprocess.run(["oggenc", "--quiet", "-q", "2", "-o", os.path.join(folder, "tone.ogg"), wav_path], check=True)


if __name__ == "__main__":
    main(sys.argv[1] if len(sys.argv) > 1 else "content/audio/Linux")
