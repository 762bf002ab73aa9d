#!/usr/bin/env python3
"""`ready_to_run_check.py [--plain] ASSEMBLY...`: fails unless each assembly is compiled ahead of time (a ReadyToRun
image, whose CLI header names a managed native header); with `--plain`, unless none is (plain IL).

CI runs it both ways, on the build a Release run plays and on the plain build beside it, so the check is seen to
tell the two apart.
"""
import struct
import sys


def compiled_ahead(path):
    with open(path, 'rb') as f:
        data = f.read()
    if data[:2] != b'MZ':
        raise ValueError(f'{path}: not a PE file')
    pe = struct.unpack_from('<I', data, 0x3C)[0]
    if data[pe:pe + 4] != b'PE\0\0':
        raise ValueError(f'{path}: no PE header')
    sections = struct.unpack_from('<H', data, pe + 6)[0]
    optional_size = struct.unpack_from('<H', data, pe + 20)[0]
    optional = pe + 24
    magic = struct.unpack_from('<H', data, optional)[0]
    directories = optional + (96 if magic == 0x10B else 112)
    cli_rva, cli_size = struct.unpack_from('<II', data, directories + 14 * 8)
    if cli_size == 0:
        raise ValueError(f'{path}: not a .NET assembly')
    table = optional + optional_size
    for i in range(sections):
        virtual_size, virtual_address = struct.unpack_from('<II', data, table + i * 40 + 8)
        raw = struct.unpack_from('<I', data, table + i * 40 + 20)[0]
        if virtual_address <= cli_rva < virtual_address + virtual_size:
            cli = cli_rva - virtual_address + raw
            # The CLI header's ManagedNativeHeader directory, at offset 64: set only in a ReadyToRun image.
            return struct.unpack_from('<II', data, cli + 64)[1] > 0
    raise ValueError(f'{path}: CLI header outside every section')


def main(args):
    plain = '--plain' in args
    paths = [a for a in args if a != '--plain']
    if not paths:
        print(__doc__)
        return 2
    status = 0
    for path in paths:
        try:
            ahead = compiled_ahead(path)
        except (OSError, ValueError) as e:
            print(f'ci: {e}')
            status = 1
            continue
        if ahead == plain:
            print(f'ci: {path} is {"compiled ahead" if ahead else "plain IL"}, not {"plain IL" if plain else "compiled ahead"}')
            status = 1
    return status


if __name__ == '__main__':
    sys.exit(main(sys.argv[1:]))
