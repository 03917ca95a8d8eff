#!/usr/bin/env python3
"""Checks a macOS app bundle made by scripts/publish.sh, which can't be started on this machine
(standard library only).

   mac_bundle.py check BUNDLE.app ARCH    exit 0 when the layout is whole and every binary runs on ARCH
   mac_bundle.py minos DIR ARCH           prints the newest "minimum macOS" among DIR's binaries for ARCH

ARCH is arm64 or x86_64. A binary is checked by its Mach-O header: a thin one must be built for ARCH,
a universal (fat) one must hold a slice for it."""
import os, plistlib, struct, sys

CPU = {"arm64": 0x0100000C, "x86_64": 0x01000007}
THIN = 0xFEEDFACF          # 64-bit Mach-O, little-endian on disk
FAT = (0xCAFEBABE, 0xCAFEBABF)
# what the game loads itself (Raylib, and Skia with HarfBuzz for the vector art); the runtime is inside the executable
NATIVE = ["libraylib.dylib", "libSkiaSharp.dylib", "libHarfBuzzSharp.dylib"]
PLIST_KEYS = ["CFBundleExecutable", "CFBundleIdentifier", "CFBundleName", "CFBundleIconFile",
              "CFBundlePackageType", "CFBundleShortVersionString", "CFBundleVersion", "LSMinimumSystemVersion"]


def slices(path):
    """(cpu type, file offset) of each architecture in a Mach-O file; [] when it is none."""
    with open(path, "rb") as f:
        head = f.read(8)
        if len(head) < 8:
            return []
        if struct.unpack("<I", head[:4])[0] == THIN:
            return [(struct.unpack("<i", head[4:8])[0] & 0xFFFFFFFF, 0)]
        magic, count = struct.unpack(">II", head)
        if magic not in FAT:
            return []
        size = 20 if magic == 0xCAFEBABE else 32
        out = []
        for _ in range(count):
            entry = f.read(size)
            cpu = struct.unpack(">I", entry[:4])[0]
            offset = struct.unpack(">I", entry[8:12])[0] if size == 20 else struct.unpack(">Q", entry[8:16])[0]
            out.append((cpu, offset))
        return out


def minimum_os(path, arch):
    """The slice's LC_BUILD_VERSION (or LC_VERSION_MIN_MACOSX) minimum, as (major, minor), or None."""
    for cpu, offset in slices(path):
        if cpu != CPU[arch]:
            continue
        with open(path, "rb") as f:
            f.seek(offset)
            header = f.read(32)
            ncmds, sizeofcmds = struct.unpack("<II", header[16:24])
            commands = f.read(sizeofcmds)
        at = 0
        for _ in range(ncmds):
            cmd, size = struct.unpack("<II", commands[at:at + 8])
            if cmd == 0x32:            # LC_BUILD_VERSION: platform, minos, sdk
                v = struct.unpack("<I", commands[at + 12:at + 16])[0]
                return (v >> 16, (v >> 8) & 0xFF)
            if cmd == 0x24:            # LC_VERSION_MIN_MACOSX: version, sdk
                v = struct.unpack("<I", commands[at + 8:at + 12])[0]
                return (v >> 16, (v >> 8) & 0xFF)
            at += size
    return None


def binaries(folder):
    return sorted(os.path.join(folder, n) for n in os.listdir(folder)
                  if os.path.isfile(os.path.join(folder, n)) and slices(os.path.join(folder, n)))


def check(bundle, arch):
    problems = []
    contents = os.path.join(bundle, "Contents")
    macos = os.path.join(contents, "MacOS")
    plist_path = os.path.join(contents, "Info.plist")
    if not os.path.isfile(plist_path):
        return [f"no {plist_path}"]
    with open(plist_path, "rb") as f:
        plist = plistlib.load(f)
    problems += [f"Info.plist has no {k}" for k in PLIST_KEYS if not plist.get(k)]
    exe = os.path.join(macos, plist.get("CFBundleExecutable", "?"))
    icon = plist.get("CFBundleIconFile", "?")
    icon_path = os.path.join(contents, "Resources", icon if icon.endswith(".icns") else icon + ".icns")
    if not os.path.isfile(icon_path):
        problems.append(f"no icon at {icon_path}")
    elif open(icon_path, "rb").read(4) != b"icns":
        problems.append(f"{icon_path} is not an icns file")
    if not os.path.isdir(os.path.join(macos, "content")):
        problems.append("no content folder beside the executable")
    if not os.path.isfile(exe):
        problems.append(f"no executable at {exe}")
    elif not os.access(exe, os.X_OK):
        problems.append(f"{exe} is not executable")
    for name in NATIVE:
        if not os.path.isfile(os.path.join(macos, name)):
            problems.append(f"no {name} in Contents/MacOS")
    newest = (0, 0)
    for path in binaries(macos) if os.path.isdir(macos) else []:
        cpus = [c for c, _ in slices(path)]
        if CPU[arch] not in cpus:
            names = ", ".join(next((a for a, v in CPU.items() if v == c), hex(c)) for c in cpus)
            problems.append(f"{os.path.basename(path)} is built for {names}, not {arch}")
        else:
            newest = max(newest, minimum_os(path, arch) or (0, 0))
    wanted = tuple(int(p) for p in str(plist.get("LSMinimumSystemVersion", "0")).split(".")[:2] + ["0"])[:2]
    if wanted < newest:
        problems.append(f"LSMinimumSystemVersion {plist.get('LSMinimumSystemVersion')} is older than the {newest[0]}.{newest[1]} a binary needs")
    return problems


def main(argv):
    if len(argv) != 4 or argv[1] not in ("check", "minos") or argv[3] not in CPU:
        sys.exit(__doc__)
    if argv[1] == "minos":
        found = [minimum_os(p, argv[3]) for p in binaries(argv[2])]
        newest = max([v for v in found if v] or [(11, 0)])
        print(f"{newest[0]}.{newest[1]}")
        return 0
    problems = check(argv[2], argv[3])
    for p in problems:
        print(f"mac_bundle: {argv[2]}: {p}", file=sys.stderr)
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
