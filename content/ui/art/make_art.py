#!/usr/bin/env python3
"""Draws the placeholder art of the first UI packages (flat shapes, no fonts needed) as PNG files.

Run from this folder: python3 make_art.py. Writes into ../RC_Global/images, ../RC_Login/images and ../Home/images.
"""
import os
import struct
import zlib


def png(path, w, h, pixel):
    rows = []
    for y in range(h):
        row = bytearray([0])
        for x in range(w):
            row.extend(pixel(x, y))
        rows.append(bytes(row))
    raw = b"".join(rows)

    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def rounded(w, h, r, fill, border=None, bw=0):
    def inside(x, y, inset):
        cx = min(max(x, r), w - 1 - r)
        cy = min(max(y, r), h - 1 - r)
        return (x - cx) ** 2 + (y - cy) ** 2 <= (r - inset) ** 2 and inset <= x < w - inset and inset <= y < h - inset

    def pixel(x, y):
        if not inside(x, y, 0):
            return (0, 0, 0, 0)
        if border and not inside(x, y, bw):
            return border
        return fill

    return pixel


SEGMENTS = {
    "0": "abcdef", "1": "bc", "2": "abged", "3": "abgcd", "4": "fgbc",
    "5": "afgcd", "6": "afgedc", "7": "abc", "8": "abcdefg", "9": "abcdfg",
}


def digit(ch, w=24, h=36, t=5, color=(255, 196, 40, 255)):
    on = SEGMENTS[ch]

    def pixel(x, y):
        m = h // 2
        segs = {
            "a": t <= x < w - t and 0 <= y < t,
            "g": t <= x < w - t and m - t // 2 <= y < m + t - t // 2,
            "d": t <= x < w - t and h - t <= y < h,
            "f": 0 <= x < t and t <= y < m,
            "b": w - t <= x < w and t <= y < m,
            "e": 0 <= x < t and m <= y < h - t,
            "c": w - t <= x < w and m <= y < h - t,
        }
        return color if any(segs[s] for s in on) else (0, 0, 0, 0)

    return pixel


def cross(size, color):
    def pixel(x, y):
        d1 = abs(x - y)
        d2 = abs(x + y - (size - 1))
        edge = 7 <= x < size - 7 and 7 <= y < size - 7
        return color if edge and (d1 <= 2 or d2 <= 2) else (0, 0, 0, 0)

    return pixel


def dot_frame(i, size=48):
    def pixel(x, y):
        for k in range(3):
            cx = 8 + k * 16
            lit = k == i
            r = 6 if lit else 4
            if (x - cx) ** 2 + (y - size // 2) ** 2 <= r * r:
                return (255, 255, 255, 255 if lit else 120)
        return (0, 0, 0, 0)

    return pixel


def write_package_art(folder):
    img = os.path.join(folder, "images")
    png(os.path.join(img, "dialog_bg.png"), 64, 64, rounded(64, 64, 18, (250, 246, 236, 255), (120, 84, 40, 255), 4))
    png(os.path.join(img, "btn_green.png"), 48, 48, rounded(48, 48, 14, (72, 176, 88, 255), (30, 100, 40, 255), 3))
    png(os.path.join(img, "btn_grey.png"), 48, 48, rounded(48, 48, 14, (150, 150, 160, 255), (80, 80, 90, 255), 3))
    png(os.path.join(img, "btn_close_bg.png"), 48, 48, rounded(48, 48, 24, (200, 70, 60, 255), (120, 30, 20, 255), 3))
    png(os.path.join(img, "icon_close.png"), 48, 48, cross(48, (255, 255, 255, 255)))
    png(os.path.join(img, "title_ribbon.png"), 64, 40, rounded(64, 40, 10, (196, 120, 48, 255), (120, 70, 20, 255), 3))
    png(os.path.join(img, "bar_bg.png"), 32, 20, rounded(32, 20, 9, (40, 40, 48, 255), (20, 20, 24, 255), 2))
    png(os.path.join(img, "bar_fill.png"), 32, 20, rounded(32, 20, 9, (90, 200, 255, 255)))
    png(os.path.join(img, "slot_bg.png"), 32, 32, rounded(32, 32, 8, (230, 220, 200, 255), (160, 140, 110, 255), 2))
    png(os.path.join(img, "red_point.png"), 16, 16, rounded(16, 16, 8, (230, 40, 40, 255)))
    png(os.path.join(img, "list_item_bg.png"), 32, 32, rounded(32, 32, 10, (70, 90, 140, 255), (40, 50, 90, 255), 2))
    for ch in SEGMENTS:
        png(os.path.join(folder, "fonts", "num_gold", ch + ".png"), 24, 36, digit(ch))
    for i in range(3):
        png(os.path.join(img, f"loading_{i}.png"), 48, 48, dot_frame(i))


def gradient(w, h, top, bottom):
    def pixel(x, y):
        t = y / max(1, h - 1)
        return tuple(int(round(a + (b - a) * t)) for a, b in zip(top, bottom))

    return pixel


def star(size, color):
    import math

    def pixel(x, y):
        cx = cy = (size - 1) / 2
        a = math.atan2(y - cy, x - cx)
        r = math.hypot(x - cx, y - cy)
        # Five points: the radius the edge reaches at this angle.
        k = (math.cos(5 * (a + math.pi / 2)) + 1) / 2
        edge = size * (0.22 + 0.26 * k)
        return color if r <= edge else (0, 0, 0, 0)

    return pixel


def write_home_art(folder):
    img = os.path.join(folder, "images")
    png(os.path.join(img, "home_bg.png"), 8, 128, gradient(8, 128, (36, 52, 96, 255), (14, 18, 34, 255)))
    png(os.path.join(img, "home_header.png"), 64, 48, rounded(64, 48, 16, (232, 168, 64, 255), (150, 96, 30, 255), 3))
    png(os.path.join(img, "btn_blue.png"), 48, 48, rounded(48, 48, 14, (64, 132, 220, 255), (30, 70, 140, 255), 3))
    png(os.path.join(img, "icon_star.png"), 40, 40, star(40, (255, 214, 80, 255)))


if __name__ == "__main__":
    here = os.path.dirname(os.path.abspath(__file__))
    for pkg in ("RC_Global", "RC_Login"):
        write_package_art(os.path.join(here, "..", pkg))
    write_home_art(os.path.join(here, "..", "Home"))
