#!/usr/bin/env python3
"""Fails unless the PNG given is a real picture: readable, 8-bit RGB or RGBA, and of more than one colour."""
import struct
import sys
import zlib


def main(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        return f"{path}: not a PNG file"
    pos, idat, header = 8, b"", None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    if header is None:
        return f"{path}: no image header"
    width, height, depth, colour_type, _, _, interlace = header
    channels = {2: 3, 6: 4}.get(colour_type)
    if depth != 8 or channels is None or interlace != 0:
        return f"{path}: unexpected PNG format (depth {depth}, colour type {colour_type}, interlace {interlace})"
    raw = zlib.decompress(idat)
    stride = width * channels
    colours, previous, row_start = set(), bytearray(stride), 0
    for _ in range(height):
        kind, line = raw[row_start], bytearray(raw[row_start + 1:row_start + 1 + stride])
        row_start += 1 + stride
        for i in range(stride):
            left = line[i - channels] if i >= channels else 0
            up, up_left = previous[i], previous[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + left) & 255
            elif kind == 2:
                line[i] = (line[i] + up) & 255
            elif kind == 3:
                line[i] = (line[i] + (left + up) // 2) & 255
            elif kind == 4:
                p = left + up - up_left
                pa, pb, pc = abs(p - left), abs(p - up), abs(p - up_left)
                line[i] = (line[i] + (left if pa <= pb and pa <= pc else up if pb <= pc else up_left)) & 255
        for x in range(0, stride, channels * 7):
            colours.add(bytes(line[x:x + 3]))
        previous = line
        if len(colours) > 16:
            break
    if len(colours) < 2:
        return f"{path}: the picture is a single colour"
    print(f"{path}: {width}x{height}, {len(colours)}+ colours sampled")
    return None


if __name__ == "__main__":
    problem = main(sys.argv[1]) if len(sys.argv) == 2 else "usage: png_check.py FILE"
    if problem:
        print(problem, file=sys.stderr)
        sys.exit(1)
