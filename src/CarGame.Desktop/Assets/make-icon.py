#!/usr/bin/env python3
"""Draws the game's icon: a steering wheel whose rim is split between the two players' colours (orange on the
left, blue on the right) on a dark rounded square. Writes icon.png (256x256) and icon.ico (16, 32, 48, 256)
beside this script. Standard library only: python3 make-icon.py"""
import math, os, struct, zlib

BACK = (18, 20, 27)
ORANGE = (255, 150, 40)
BLUE = (70, 190, 255)
HUB = (232, 234, 240)
SPOKE = (190, 196, 208)

def colour_at(x, y):
    """The colour (r, g, b, a) at a point of the unit square, y down."""
    # dark rounded square
    m, r = 0.04, 0.18
    qx, qy = max(abs(x - 0.5) - (0.5 - m - r), 0), max(abs(y - 0.5) - (0.5 - m - r), 0)
    if math.hypot(qx, qy) > r: return (0, 0, 0, 0)
    dx, dy = x - 0.5, y - 0.5
    d = math.hypot(dx, dy)
    if 0.30 <= d <= 0.40:  # the rim, split down the middle, with a thin gap between the halves
        if abs(dx) < 0.012: return BACK + (255,)
        return (ORANGE if dx < 0 else BLUE) + (255,)
    if d < 0.09: return HUB + (255,)  # the hub
    if d < 0.31:  # three spokes: left, right and down
        if abs(dy) < 0.035 and abs(dx) > 0.0: return SPOKE + (255,)
        if dy > 0 and abs(dx) < 0.035: return SPOKE + (255,)
    return BACK + (255,)

def render(size, samples=4):
    rows = []
    for py in range(size):
        row = bytearray()
        for px in range(size):
            acc = [0, 0, 0, 0]
            for sy in range(samples):
                for sx in range(samples):
                    c = colour_at((px + (sx + 0.5) / samples) / size, (py + (sy + 0.5) / samples) / size)
                    a = c[3]
                    for i in range(3): acc[i] += c[i] * a
                    acc[3] += a
            n = samples * samples
            alpha = acc[3] / n
            if acc[3] == 0: row += bytes(4)
            else: row += bytes([round(acc[0] / acc[3]), round(acc[1] / acc[3]), round(acc[2] / acc[3]), round(alpha)])
        rows.append(bytes(row))
    return rows

def png(rows, size):
    raw = b"".join(b"\0" + r for r in rows)
    chunk = lambda t, d: struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))

here = os.path.dirname(os.path.abspath(__file__))
images = {s: png(render(s), s) for s in (16, 32, 48, 256)}
with open(os.path.join(here, "icon.png"), "wb") as f: f.write(images[256])
# an .ico whose entries are PNG images (every Windows since Vista reads them)
header = struct.pack("<HHH", 0, 1, len(images))
offset = 6 + 16 * len(images)
entries, data = b"", b""
for s, img in images.items():
    entries += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(img), offset + len(data))
    data += img
with open(os.path.join(here, "icon.ico"), "wb") as f: f.write(header + entries + data)
