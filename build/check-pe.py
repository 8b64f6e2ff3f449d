#!/usr/bin/env python3
"""Checks a Windows executable of the game: the GUI subsystem (no console window opens beside the game)
and an icon in its resources. Prints what it found; exits 1 when either is missing.

    python3 build/check-pe.py CastleDefense.exe
"""
import struct
import sys

SUBSYSTEMS = {2: "GUI (windows)", 3: "console"}
RT_ICON, RT_GROUP_ICON, RT_VERSION = 3, 14, 16


def main(path):
    data = open(path, "rb").read()
    if data[:2] != b"MZ":
        sys.exit(f"{path}: not a Windows executable (no MZ header)")
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        sys.exit(f"{path}: no PE signature")
    machine, sections, _, _, _, optional_size, _ = struct.unpack_from("<HHIIIHH", data, pe + 4)
    optional = pe + 24
    magic = struct.unpack_from("<H", data, optional)[0]
    if magic != 0x20B:
        sys.exit(f"{path}: not a 64-bit (PE32+) image")
    subsystem = struct.unpack_from("<H", data, optional + 68)[0]
    # PE32+: the data directories start 112 bytes into the optional header; the resource table is the third.
    rsrc_rva, rsrc_size = struct.unpack_from("<II", data, optional + 112 + 2 * 8)
    table = optional + optional_size
    section_list = [struct.unpack_from("<8sIIII", data, table + 40 * i) for i in range(sections)]

    def offset(rva):
        for name, vsize, vaddr, rsize, raw in section_list:
            if vaddr <= rva < vaddr + max(vsize, rsize):
                return rva - vaddr + raw
        raise ValueError(f"RVA {rva:#x} is in no section")

    kinds = {}
    if rsrc_rva:
        base = offset(rsrc_rva)
        named, ids = struct.unpack_from("<HH", data, base + 12)
        for i in range(named + ids):
            ident, target = struct.unpack_from("<II", data, base + 16 + 8 * i)
            if ident & 0x80000000:
                continue
            # Count the entries one level down: the resources of this type.
            sub = base + (target & 0x7FFFFFFF)
            n_named, n_ids = struct.unpack_from("<HH", data, sub + 12)
            kinds[ident] = n_named + n_ids

    print(f"{path}")
    print(f"  machine:   {'x64' if machine == 0x8664 else hex(machine)}")
    print(f"  subsystem: {subsystem} ({SUBSYSTEMS.get(subsystem, 'other')})")
    print(f"  resources: {len(kinds)} types; icons: {kinds.get(RT_ICON, 0)} images in {kinds.get(RT_GROUP_ICON, 0)} group(s); version info: {'yes' if RT_VERSION in kinds else 'no'}")
    ok = subsystem == 2 and kinds.get(RT_GROUP_ICON, 0) > 0 and kinds.get(RT_ICON, 0) > 0
    print("  OK" if ok else "  FAILED: the game needs the GUI subsystem and an icon")
    return 0 if ok else 1


if __name__ == "__main__":
    if len(sys.argv) != 2:
        sys.exit(__doc__)
    sys.exit(main(sys.argv[1]))
