#!/usr/bin/env python3
"""Writes the game's small generated interface pictures into content/pictures/ui/ as RGBA PNG files.

Each picture is drawn from a signed shape with a soft edge, four samples a pixel, so the files are the same on every
run. Run it again after changing a shape; the PNG files are committed.
"""
import os, struct, zlib

def png(path, w, h, pixel):
    rows = []
    for y in range(h):
        row = bytearray([0])
        for x in range(w):
            row += bytes(pixel(x, y))
        rows.append(bytes(row))
    raw = b"".join(rows)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xffffffff)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)
    print(f"wrote {os.path.normpath(path)} ({w}x{h})")

def inside_arrow(u, v):
    # An arrow pointing right (+u) in a unit square: a wide head and a short, thick tail.
    if 0.45 <= u <= 0.92 and abs(v - 0.5) <= (0.92 - u) * 0.95:
        return True
    return 0.1 <= u <= 0.5 and abs(v - 0.5) <= 0.14

def inside_outline(u, v, grow):
    for du in (-grow, 0, grow):
        for dv in (-grow, 0, grow):
            if inside_arrow(u + du, v + dv):
                return True
    return False

def arrow(size=96):
    def pixel(x, y):
        fill = edge = 0
        for sx in (0.25, 0.75):
            for sy in (0.25, 0.75):
                u, v = (x + sx) / size, (y + sy) / size
                if inside_arrow(u, v): fill += 1
                elif inside_outline(u, v, 0.05): edge += 1
        # White fill (tinted by the widget) inside a dark rim, so it reads on grass, sand and water alike.
        a = (fill + edge) / 4
        if a == 0: return (0, 0, 0, 0)
        k = fill / (fill + edge)
        c = int(40 + 215 * k)
        return (c, c, c, int(255 * a))
    return pixel

def icon(size=256):
    # The window's and the desktop's icon: a little island with a pine tree on a sea-blue tile.
    def shade(u, v):
        # v grows downwards. Returns the colour at (u, v) or None outside the rounded tile.
        r = 0.2
        cu, cv = min(max(u, r), 1 - r), min(max(v, r), 1 - r)
        if (u - cu) ** 2 + (v - cv) ** 2 > r * r: return None
        for top, bottom, half in ((0.10, 0.32, 0.15), (0.21, 0.45, 0.20), (0.32, 0.58, 0.25)):
            if top <= v <= bottom and abs(u - 0.5) <= half * (v - top) / (bottom - top):
                return (52, 140, 74) if u < 0.5 else (70, 168, 90)
        if 0.46 <= u <= 0.54 and 0.57 <= v <= 0.72: return (122, 78, 44)
        if ((u - 0.5) / 0.38) ** 2 + ((v - 0.76) / 0.13) ** 2 <= 1:
            return (242, 214, 140) if ((u - 0.5) / 0.33) ** 2 + ((v - 0.74) / 0.10) ** 2 > 1 else (126, 200, 96)
        return (44, 128, 200) if v > 0.5 else (70, 160, 222)
    def pixel(x, y):
        acc = [0, 0, 0, 0]
        for sx in (0.25, 0.75):
            for sy in (0.25, 0.75):
                c = shade((x + sx) / size, (y + sy) / size)
                if c is None: continue
                acc[0] += c[0]; acc[1] += c[1]; acc[2] += c[2]; acc[3] += 1
        if acc[3] == 0: return (0, 0, 0, 0)
        n = acc[3]
        return (acc[0] // n, acc[1] // n, acc[2] // n, 255 * n // 4)
    return pixel

if __name__ == "__main__":
    folder = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "pictures", "ui")
    png(os.path.join(folder, "Arrow.png"), 96, 96, arrow())
    png(os.path.join(folder, "..", "Icon.png"), 256, 256, icon())
