#!/usr/bin/env python3
"""Draws the login screen's product logo per language (flat shapes, no fonts needed) as PNG files.

Run: python3 tools/icons/make-logos.py. Writes content/icons/ArtWords/<language>/Login/Cobalt_Harbor.png; a language without
its own logo shows the English one.
"""
import math
import os
import sys

# One PNG writer for the drawn art: the UI packages' script has it.
sys.dont_write_bytecode = True  # nothing written into the content folder
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "ui", "art"))
from make_art import png  # noqa: E402

W, H = 400, 240
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "icons")




def logo(sea, tower, light):
    def pixel(x, y):
        # A lighthouse on a harbour wall over three waves, inside a rounded badge.
        cx, cy = W / 2, H / 2
        dx, dy = (x - cx) / (W / 2 - 6), (y - cy) / (H / 2 - 6)
        if dx * dx + dy * dy > 1:
            return (0, 0, 0, 0)
        if dx * dx + dy * dy > 0.9:
            return (240, 200, 96, 255)
        for i in range(3):
            wave = 160 + i * 18 + 6 * math.sin((x + i * 20) / 14.0)
            if wave <= y < wave + 9:
                return (230, 240, 250, 255)
        if y >= 160:
            return sea + (255,)
        if 184 <= x <= 216 and 70 <= y < 160 and abs(x - 200) <= 16 - (y - 70) / 12:
            return (250, 250, 250, 255) if (y // 18) % 2 else tower + (255,)
        if 186 <= x <= 214 and 52 <= y < 70:
            return light + (255,)
        if abs(y - 60) < 40 and x > 214 and abs(y - 60) < (x - 214) * 0.35 and x < 330:
            return tuple(min(255, c + 40) for c in light) + (160,)
        return (28, 52, 92, 255)

    return pixel


png(os.path.join(OUT, "ArtWords/en/Login/Cobalt_Harbor.png"), W, H, logo((32, 96, 176), (200, 48, 48), (255, 220, 96)))
png(os.path.join(OUT, "ArtWords/th/Login/Cobalt_Harbor.png"), W, H, logo((24, 132, 140), (180, 72, 160), (255, 200, 120)))
