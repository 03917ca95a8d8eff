#!/usr/bin/env python3
"""Compares two PNG screenshots pixel by pixel (standard library only).
   pngdiff.py A.png B.png [TOLERANCE]   exit 0 when every channel of every pixel is within TOLERANCE (default 2)."""
import struct, sys, zlib


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path}: not a PNG")
    pos, idat, width = 8, [], 0
    while pos < len(data):
        n, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            channels = {2: 3, 6: 4, 0: 1, 4: 2}.get(colour)
            if depth != 8 or channels is None or interlace:
                raise ValueError(f"{path}: only 8-bit, non-interlaced grey/RGB(A) PNGs are read")
        elif kind == b"IDAT":
            idat.append(body)
        pos += 12 + n
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    out = bytearray(stride * height)
    prev = bytearray(stride)
    for y in range(height):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        if f == 1:
            for i in range(channels, stride):
                line[i] = (line[i] + line[i - channels]) & 255
        elif f == 2:
            line = bytearray((a + b) & 255 for a, b in zip(line, prev))
        elif f == 3:
            for i in range(stride):
                left = line[i - channels] if i >= channels else 0
                line[i] = (line[i] + ((left + prev[i]) >> 1)) & 255
        elif f == 4:
            for i in range(stride):
                a = line[i - channels] if i >= channels else 0
                b = prev[i]
                c = prev[i - channels] if i >= channels else 0
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        out[y * stride:(y + 1) * stride] = line
        prev = line
    return width, height, channels, bytes(out)


def main():
    a, b = read_png(sys.argv[1]), read_png(sys.argv[2])
    tol = int(sys.argv[3]) if len(sys.argv) > 3 else 2
    if a[:3] != b[:3]:
        print(f"size differs: {a[0]}x{a[1]}x{a[2]} vs {b[0]}x{b[1]}x{b[2]}")
        return 1
    diffs = [abs(x - y) for x, y in zip(a[3], b[3])]
    worst = max(diffs) if diffs else 0
    over = sum(1 for d in diffs if d > tol)
    differ = sum(1 for d in diffs if d)
    print(f"largest channel difference {worst}; {differ} of {len(diffs)} channels differ, {over} by more than {tol}")
    return 0 if over == 0 else 1


if __name__ == "__main__":
    sys.exit(main())
