#!/usr/bin/env python3
"""Checks the layout of the archives scripts/package.sh writes, without unpacking them to disk.

    check_package.py ARCHIVE...

For every archive: one top folder named like the archive, content/ with the main scene, a
README, and nothing a player does not need (debug symbols, the level kit's program, tests).
Per platform: Linux, an x86-64 ELF program "Boltworks" that may run, raylib, the icon, the
desktop entry and the metainfo naming each other; Windows, a GUI-subsystem x64 Boltworks.exe
that carries an icon, and raylib.dll; macOS, a Boltworks.app bundle whose Info.plist names its
program, icon and version, the program and raylib for the archive's CPU, signed ad hoc (Apple
silicon runs nothing unsigned), the .icns readable. Prints what it found; exits 1 on a fault.
"""
import io
import plistlib
import re
import struct
import sys
import tarfile
import zipfile
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent))
import icon_files  # noqa: E402

NOT_FOR_PLAYERS = re.compile(r"(\.pdb|\.dbg|\.deps\.json|\.runtimeconfig\.json)$|(^|/)levelkit[^/]*$|(^|/)tests?/|\.Tests\.")
MACHO_CPU = {"osx-x64": 0x01000007, "osx-arm64": 0x0100000C}
LC_CODE_SIGNATURE = 0x1D


class Archive:
    def __init__(self, path):
        self.path = path
        name = path.name
        if name.endswith(".zip"):
            self.top = name[:-4]
            with zipfile.ZipFile(path) as z:
                self.files = {i.filename.rstrip("/"): (z.read(i) if not i.is_dir() else None,
                                                        (i.external_attr >> 16) & 0o777) for i in z.infolist()}
        elif name.endswith(".tar.gz"):
            self.top = name[:-7]
            self.files = {}
            with tarfile.open(path) as t:
                for m in t.getmembers():
                    data = t.extractfile(m).read() if m.isfile() else None
                    self.files[m.name.rstrip("/")] = (data, m.mode & 0o777)
        else:
            raise ValueError(f"{path}: not a .zip or .tar.gz")
        self.rid = re.sub(r"^Boltworks-[^-]+-", "", self.top)

    def data(self, inner):
        entry = self.files.get(f"{self.top}/{inner}")
        if entry is None or entry[0] is None:
            raise ValueError(f"{self.path.name}: no file {inner}")
        return entry[0]

    def mode(self, inner):
        return self.files[f"{self.top}/{inner}"][1]


def check_common(a, content_at):
    outside = [n for n in a.files if n != a.top and not n.startswith(a.top + "/")]
    if outside:
        raise ValueError(f"{a.path.name}: entries outside {a.top}/: {outside[:3]}")
    a.data(f"{content_at}/Scenes/Main.json")
    a.data("README.txt")
    extra = [n for n in a.files if NOT_FOR_PLAYERS.search(n)]
    if extra:
        raise ValueError(f"{a.path.name}: holds what a player does not need: {extra[:5]}")
    levels = [n for n in a.files if n.startswith(f"{a.top}/{content_at}/Levels/") and n.endswith(".json")]
    return f"{len(levels)} levels"


def check_linux(a):
    program = a.data("Boltworks")
    if program[:4] != b"\x7fELF" or struct.unpack("<H", program[18:20])[0] != 0x3E:
        raise ValueError("Boltworks is not an x86-64 ELF program")
    if not a.mode("Boltworks") & 0o111:
        raise ValueError("Boltworks may not run (no execute bit)")
    a.data("libraylib.so")
    entry = a.data("io.boltworks.Boltworks.desktop").decode()
    icon = re.search(r"^Icon=(.+)$", entry, re.M).group(1)
    width, height = icon_files.png_size(a.data(f"{icon}.png"))
    if width != height or width < 128:
        raise ValueError(f"the icon {icon}.png is {width}x{height}")
    metainfo = a.data("io.boltworks.Boltworks.metainfo.xml").decode()
    if "io.boltworks.Boltworks.desktop" not in metainfo or "@VERSION@" in metainfo:
        raise ValueError("the metainfo does not name the desktop entry, or its version was not filled in")
    if not a.mode("install-desktop-entry.sh") & 0o111:
        raise ValueError("install-desktop-entry.sh may not run")
    return f"ELF x86-64, icon {width}px"


def check_windows(a):
    exe = a.data("Boltworks.exe")
    a.data("raylib.dll")
    pe = struct.unpack("<I", exe[0x3C:0x40])[0]
    if exe[pe:pe + 4] != b"PE\0\0":
        raise ValueError("Boltworks.exe is not a PE file")
    machine, sections, _, _, _, optional_size, _ = struct.unpack("<HHIIIHH", exe[pe + 4:pe + 24])
    optional = pe + 24
    if machine != 0x8664 or struct.unpack("<H", exe[optional:optional + 2])[0] != 0x20B:
        raise ValueError("Boltworks.exe is not a 64-bit x64 program")
    subsystem = struct.unpack("<H", exe[optional + 68:optional + 70])[0]
    if subsystem != 2:
        raise ValueError(f"Boltworks.exe would open a console (subsystem {subsystem}, not 2, the window subsystem)")
    resource_rva = struct.unpack("<I", exe[optional + 112 + 16:optional + 112 + 20])[0]
    table = optional + optional_size
    for i in range(sections):
        _, virtual_size, address, raw_size, raw_at = struct.unpack("<8sIIII", exe[table + 40 * i:table + 40 * i + 24])
        if address <= resource_rva < address + max(virtual_size, raw_size):
            root = resource_rva - address + raw_at
            break
    else:
        raise ValueError("Boltworks.exe has no resources")
    named, ids = struct.unpack("<HH", exe[root + 12:root + 16])
    kinds = {struct.unpack("<I", exe[root + 16 + 8 * i:root + 20 + 8 * i])[0] for i in range(named + ids)}
    if 14 not in kinds:  # RT_GROUP_ICON
        raise ValueError("Boltworks.exe carries no icon")
    return "PE x64, window subsystem, icon inside"


def macho_info(data):
    magic, cpu, _, _, commands, _, _, _ = struct.unpack("<IiiIIIII", data[:32])
    if magic != 0xFEEDFACF:
        raise ValueError("not a 64-bit Mach-O file")
    at, kinds = 32, set()
    for _ in range(commands):
        kind, size = struct.unpack("<II", data[at:at + 8])
        kinds.add(kind)
        at += size
    return cpu & 0xFFFFFFFF, LC_CODE_SIGNATURE in kinds


def check_macos(a):
    contents = "Boltworks.app/Contents"
    plist = plistlib.loads(a.data(f"{contents}/Info.plist"))
    program = f"{contents}/MacOS/{plist['CFBundleExecutable']}"
    cpu, signed = macho_info(a.data(program))
    if cpu != MACHO_CPU[a.rid]:
        raise ValueError(f"{program} is for CPU {cpu:#x}, not {a.rid}")
    if not signed:
        raise ValueError(f"{program} carries no signature at all; Apple silicon would refuse to run it")
    if not a.mode(program) & 0o111:
        raise ValueError(f"{program} may not run (no execute bit)")
    library_cpu, _ = macho_info(a.data(f"{contents}/MacOS/libraylib.dylib"))
    if library_cpu != MACHO_CPU[a.rid]:
        raise ValueError(f"libraylib.dylib is for CPU {library_cpu:#x}, not {a.rid}")
    kinds = icon_files.read_icns(a.data(f"{contents}/Resources/{plist['CFBundleIconFile']}"))
    version = re.sub(r"^Boltworks-([^-]+)-.*$", r"\1", a.top)
    if plist.get("CFBundleShortVersionString") != version or plist.get("CFBundlePackageType") != "APPL":
        raise ValueError("Info.plist does not carry the archive's version, or is no application's")
    return f"bundle {plist['CFBundleIdentifier']}, Mach-O for {a.rid}, ad-hoc signed, {len(kinds)} icon sizes"


def check(path):
    a = Archive(path)
    if a.rid.startswith("osx-"):
        return check_common(a, "Boltworks.app/Contents/Resources/content") + ", " + check_macos(a)
    if a.rid.startswith("win-"):
        return check_common(a, "content") + ", " + check_windows(a)
    return check_common(a, "content") + ", " + check_linux(a)


def main(paths):
    if not paths:
        print(__doc__, file=sys.stderr)
        return 2
    failed = 0
    for name in paths:
        try:
            print(f"ok   {Path(name).name}: {check(Path(name))}")
        except (OSError, ValueError, KeyError, struct.error, tarfile.TarError, zipfile.BadZipFile) as e:
            print(f"FAIL {Path(name).name}: {e}")
            failed += 1
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
