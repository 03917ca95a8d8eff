#!/usr/bin/env python3
"""Packs PNG renderings of packaging/macos/icon.svg into the macOS icon file (standard library only).
   make_icns.py OUT.icns DIR     DIR holds icon_16.png ... icon_1024.png (any SVG renderer makes them)"""
import os, struct, sys

# the icon types macOS reads as PNG data, by pixel size
TYPES = [(b"icp4", 16), (b"icp5", 32), (b"icp6", 64), (b"ic07", 128), (b"ic08", 256), (b"ic09", 512), (b"ic10", 1024)]


def main(out, folder):
    body = b""
    for kind, size in TYPES:
        png = open(os.path.join(folder, f"icon_{size}.png"), "rb").read()
        if png[:8] != b"\x89PNG\r\n\x1a\n":
            sys.exit(f"make_icns: icon_{size}.png is not a PNG")
        width, height = struct.unpack(">II", png[16:24])
        if (width, height) != (size, size):
            sys.exit(f"make_icns: icon_{size}.png is {width}x{height}")
        body += kind + struct.pack(">I", 8 + len(png)) + png
    with open(out, "wb") as f:
        f.write(b"icns" + struct.pack(">I", 8 + len(body)) + body)


if __name__ == "__main__":
    if len(sys.argv) != 3:
        sys.exit(__doc__)
    main(sys.argv[1], sys.argv[2])
