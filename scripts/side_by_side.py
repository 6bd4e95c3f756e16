#!/usr/bin/env python3
"""Joins PNG screenshots left to right with a gap: side_by_side.py OUT.png IN1.png IN2.png ...

Plain Python (zlib only), so making the comparison pictures needs nothing installed.
Reads 8-bit RGB or RGBA, non-interlaced PNGs (what the game's --screenshot writes)."""
import struct
import sys
import zlib

GAP = 12
GAP_COLOUR = (255, 255, 255)


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        sys.exit(f"{path}: not a PNG file")
    pos, idat = 8, bytearray()
    width = height = channels = None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour not in (2, 6) or interlace:
                sys.exit(f"{path}: only 8-bit RGB/RGBA non-interlaced PNGs are read")
            channels = 4 if colour == 6 else 3
        elif kind == b"IDAT":
            idat += body
    raw = zlib.decompress(bytes(idat))
    stride = width * channels
    rows, prev, at = [], bytearray(stride), 0
    for _ in range(height):
        kind = raw[at]
        line = bytearray(raw[at + 1:at + 1 + stride])
        at += 1 + stride
        unfilter(kind, line, prev, channels)
        prev = line
        if channels == 4:
            rgb = bytearray(width * 3)
            rgb[0::3], rgb[1::3], rgb[2::3] = line[0::4], line[1::4], line[2::4]
            rows.append(rgb)
        else:
            rows.append(bytearray(line))
    return width, height, rows


def unfilter(kind, line, prev, bpp):
    if kind == 0:
        return
    if kind == 2:
        for x in range(len(line)):
            line[x] = (line[x] + prev[x]) & 255
        return
    for x in range(len(line)):
        a = line[x - bpp] if x >= bpp else 0
        if kind == 1:
            line[x] = (line[x] + a) & 255
        elif kind == 3:
            line[x] = (line[x] + ((a + prev[x]) >> 1)) & 255
        elif kind == 4:
            b, c = prev[x], prev[x - bpp] if x >= bpp else 0
            pa, pb, pc = abs(b - c), abs(a - c), abs(a + b - 2 * c)
            line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255


def write_png(path, width, height, rows):
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    raw = b"".join(b"\x00" + bytes(row) for row in rows)
    with open(path, "wb") as out:
        out.write(b"\x89PNG\r\n\x1a\n")
        out.write(chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0)))
        out.write(chunk(b"IDAT", zlib.compress(raw, 6)))
        out.write(chunk(b"IEND", b""))


def main():
    if len(sys.argv) < 3:
        sys.exit(__doc__)
    images = [read_png(p) for p in sys.argv[2:]]
    height = max(h for _, h, _ in images)
    width = sum(w for w, _, _ in images) + GAP * (len(images) - 1)
    gap = bytearray(GAP_COLOUR * GAP)
    rows = []
    for y in range(height):
        row = bytearray()
        for i, (w, h, image_rows) in enumerate(images):
            if i:
                row += gap
            row += image_rows[y] if y < h else bytearray(GAP_COLOUR * w)
        rows.append(row)
    write_png(sys.argv[1], width, height, rows)


if __name__ == "__main__":
    main()
