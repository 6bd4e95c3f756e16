#!/usr/bin/env python3
"""Writes Boltworks.ico and Boltworks.icns from the Boltworks-<size>.png files of a folder.

Both formats can hold PNG data as it is, so no image library is needed: an .ico is a directory
of entries (Windows takes PNG entries since Vista), an .icns a list of typed chunks. Usage:
    icon_files.py FOLDER            write both into FOLDER
    icon_files.py --check FILE...   read .ico/.icns files back and print what they hold
"""
import struct
import sys
from pathlib import Path

ICO_SIZES = [16, 32, 48, 64, 128, 256]
# icns chunk types holding PNG data: (type, pixels); ic11-ic14 are the @2x sizes of 16-512.
ICNS_TYPES = [(b"icp4", 16), (b"icp5", 32), (b"icp6", 64), (b"ic07", 128), (b"ic08", 256),
              (b"ic09", 512), (b"ic10", 1024), (b"ic11", 32), (b"ic12", 64), (b"ic13", 256),
              (b"ic14", 512)]
PNG_MAGIC = b"\x89PNG\r\n\x1a\n"


def png_size(data):
    if data[:8] != PNG_MAGIC or data[12:16] != b"IHDR":
        raise ValueError("not a PNG")
    return struct.unpack(">II", data[16:24])


def load(folder, size):
    path = folder / f"Boltworks-{size}.png"
    data = path.read_bytes()
    if png_size(data) != (size, size):
        raise ValueError(f"{path} is {png_size(data)}, not {size}x{size}")
    return data


def write_ico(folder):
    images = [load(folder, s) for s in ICO_SIZES]
    header = struct.pack("<HHH", 0, 1, len(images))
    offset = len(header) + 16 * len(images)
    entries, blobs = b"", b""
    for size, data in zip(ICO_SIZES, images):
        # Width and height 0 mean 256; colour count 0, planes 1, 32 bits a pixel.
        entries += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(data), offset + len(blobs))
        blobs += data
    (folder / "Boltworks.ico").write_bytes(header + entries + blobs)


def write_icns(folder):
    chunks = b""
    for kind, size in ICNS_TYPES:
        data = load(folder, size)
        chunks += kind + struct.pack(">I", 8 + len(data)) + data
    (folder / "Boltworks.icns").write_bytes(b"icns" + struct.pack(">I", 8 + len(chunks)) + chunks)


def read_ico(data):
    reserved, kind, count = struct.unpack("<HHH", data[:6])
    if reserved != 0 or kind != 1 or count == 0:
        raise ValueError("not an icon file")
    sizes = []
    for i in range(count):
        w, h, _, _, _, _, length, offset = struct.unpack("<BBBBHHII", data[6 + 16 * i:22 + 16 * i])
        pw, ph = png_size(data[offset:offset + length])
        if (pw, ph) != (w or 256, h or 256):
            raise ValueError(f"entry {i} says {w}x{h} but holds {pw}x{ph}")
        sizes.append(pw)
    return sizes


def read_icns(data):
    if data[:4] != b"icns" or struct.unpack(">I", data[4:8])[0] != len(data):
        raise ValueError("not an icns file (or its length is wrong)")
    kinds, at = [], 8
    while at < len(data):
        kind, length = data[at:at + 4], struct.unpack(">I", data[at + 4:at + 8])[0]
        if length < 8 or at + length > len(data):
            raise ValueError(f"chunk {kind!r} runs past the end")
        expected = dict(ICNS_TYPES).get(kind)
        if expected is not None:
            if png_size(data[at + 8:at + length]) != (expected, expected):
                raise ValueError(f"chunk {kind!r} holds the wrong size")
        kinds.append(kind.decode())
        at += length
    return kinds


def main(argv):
    if len(argv) >= 2 and argv[0] == "--check":
        for name in argv[1:]:
            data = Path(name).read_bytes()
            held = read_icns(data) if name.endswith(".icns") else read_ico(data)
            print(f"{name}: {' '.join(map(str, held))}")
        return 0
    if len(argv) != 1:
        print(__doc__, file=sys.stderr)
        return 2
    folder = Path(argv[0])
    write_ico(folder)
    write_icns(folder)
    return 0


if __name__ == "__main__":
    try:
        sys.exit(main(sys.argv[1:]))
    except (OSError, ValueError) as e:
        print(f"error: {e}", file=sys.stderr)
        sys.exit(1)
