#!/usr/bin/env python3
"""Fails unless a PNG screenshot shows a picture: at least 3 distinct pixel colours; with `--differs-from OTHER`
also unless at least a tenth of its pixels differ from another screenshot.

The rows are unfiltered and read pixel by pixel: counting raw bytes of the compressed stream mixes filter
bytes, deltas and channels of neighbouring pixels, so a blank frame would pass as "many colours".
`--self-test` checks this against blank and drawn images written with every row filter.
"""
import struct
import sys
import zlib

CHANNELS = {0: 1, 2: 3, 4: 2, 6: 4}  # greyscale, RGB, grey+alpha, RGBA (8 bits each)


def _paeth(a, b, c):
    p = a + b - c
    pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
    if pa <= pb and pa <= pc:
        return a
    return b if pb <= pc else c


def pixels(data):
    """Width, height and rows of pixels (tuples of channel values) of an 8-bit, non-interlaced PNG."""
    if data[:8] != b'\x89PNG\r\n\x1a\n':
        raise ValueError('not a PNG')
    pos, idat, header = 8, b'', None
    while pos < len(data):
        n, kind = struct.unpack('>I4s', data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b'IHDR':
            header = struct.unpack('>IIBBBBB', body)
        elif kind == b'IDAT':
            idat += body
        pos += 12 + n
    if header is None:
        raise ValueError('no IHDR chunk')
    w, h, depth, colour, _, _, interlace = header
    if depth != 8 or colour not in CHANNELS or interlace:
        raise ValueError(f'unsupported PNG: depth {depth}, colour type {colour}, interlace {interlace}')
    bpp = CHANNELS[colour]
    stride = w * bpp
    raw = zlib.decompress(idat)
    prior = bytearray(stride)
    rows = []
    for y in range(h):
        start = y * (stride + 1)
        kind, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prior[i]
            c = prior[i - bpp] if i >= bpp else 0
            if kind == 1:
                line[i] = (line[i] + a) & 0xFF
            elif kind == 2:
                line[i] = (line[i] + b) & 0xFF
            elif kind == 3:
                line[i] = (line[i] + (a + b) // 2) & 0xFF
            elif kind == 4:
                line[i] = (line[i] + _paeth(a, b, c)) & 0xFF
            elif kind != 0:
                raise ValueError(f'bad filter type {kind} in row {y}')
        rows.append([tuple(line[x:x + bpp]) for x in range(0, stride, bpp)])
        prior = line
    return w, h, rows


def colour_count(data):
    w, h, rows = pixels(data)
    return w, h, len({p for row in rows for p in row})


def _png(rows, channels, filter_kind):
    """A PNG of the given pixel rows, every row written with one filter type."""
    colour = {v: k for k, v in CHANNELS.items()}[channels]
    h, w = len(rows), len(rows[0])
    out, prior = b'', bytes(w * channels)
    for row in rows:
        line = bytes(v for p in row for v in p)
        enc = bytearray()
        for i, v in enumerate(line):
            a = line[i - channels] if i >= channels else 0
            b = prior[i]
            c = prior[i - channels] if i >= channels else 0
            pred = [0, a, b, (a + b) // 2, _paeth(a, b, c)][filter_kind]
            enc.append((v - pred) & 0xFF)
        out += bytes([filter_kind]) + bytes(enc)
        prior = line

    def chunk(kind, body):
        return struct.pack('>I', len(body)) + kind + body + struct.pack('>I', zlib.crc32(kind + body) & 0xFFFFFFFF)

    header = struct.pack('>IIBBBBB', w, h, 8, colour, 0, 0, 0)
    return b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', header) + chunk(b'IDAT', zlib.compress(out)) + chunk(b'IEND', b'')


def self_test():
    w, h = 40, 30
    blank = [[(30, 30, 30, 255)] * w for _ in range(h)]
    drawn = [[(30, 30, 30, 255)] * w for _ in range(h)]
    for y in range(10, 20):
        for x in range(5, 15):
            drawn[y][x] = (200, 40, 40, 255)
        for x in range(20, 35):
            drawn[y][x] = (40, 200, 90, 255)
    for kind in range(5):
        for rows, channels in ((blank, 4), (drawn, 4), ([[p[:3] for p in r] for r in drawn], 3)):
            got = colour_count(_png(rows, channels, kind))
            want = (w, h, 1 if rows is blank else 3)
            assert got == want, f'filter {kind}, {channels} channels: {got} != {want}'
    print('ci: screenshot check self-test passed')


def changed_share(a, b):
    """The share of pixels in which two screenshots of one size differ."""
    wa, ha, ra = pixels(a)
    wb, hb, rb = pixels(b)
    if (wa, ha) != (wb, hb):
        return 1.0
    changed = sum(1 for row_a, row_b in zip(ra, rb) for p, q in zip(row_a, row_b) if p[:3] != q[:3])
    return changed / (wa * ha)


def main(argv):
    if argv[1:] == ['--self-test']:
        self_test()
        return 0
    data = open(argv[1], 'rb').read()
    w, h, colours = colour_count(data)
    print(f'ci: screenshot {w}x{h}, {colours} colours')
    if colours < 3:
        return 1
    # --differs-from OTHER: a later screen must not still be the earlier one (say, the login window).
    if len(argv) == 4 and argv[2] == '--differs-from':
        share = changed_share(data, open(argv[3], 'rb').read())
        print(f'ci: {share:.0%} of the pixels differ from {argv[3]}')
        return 0 if share >= 0.1 else 1
    return 0


if __name__ == '__main__':
    sys.exit(main(sys.argv))
