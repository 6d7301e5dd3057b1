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

if __name__ == "__main__":
    folder = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "pictures", "ui")
    png(os.path.join(folder, "Arrow.png"), 96, 96, arrow())
