#!/usr/bin/env python3
"""Packs the game's PNG icons into one Windows .ico (PNG-compressed entries, as Windows Vista and later read them).

usage: make-ico.py OUT.ico ICON.png...   (the sizes are read from the PNGs; 256 is the largest an .ico holds)
"""
import struct
import sys


def png_size(data):
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG")
    return struct.unpack(">II", data[16:24])


def main(out, *pngs):
    images = []
    for path in pngs:
        data = open(path, "rb").read()
        width, height = png_size(data)
        if width > 256 or height > 256:
            continue
        images.append((width, height, data))
    images.sort()
    offset = 6 + 16 * len(images)
    header = struct.pack("<HHH", 0, 1, len(images))
    entries = b""
    for width, height, data in images:
        # A size of 256 is written as 0.
        entries += struct.pack("<BBBBHHII", width % 256, height % 256, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
    with open(out, "wb") as f:
        f.write(header + entries + b"".join(d for _, _, d in images))


if __name__ == "__main__":
    main(*sys.argv[1:])
