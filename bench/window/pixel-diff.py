#!/usr/bin/env python3
"""Compares two folders of PNG screenshots picture by picture (standard library only).

For each name in both folders it prints the share of pixels whose largest channel difference is
above a threshold, the largest difference and the box holding the differing pixels, and writes
NAME-diff.png (differing pixels red over a faded copy) to --out when given. Exits 1 when any
picture differs beyond --max-share.
usage: pixel-diff.py BEFORE_DIR AFTER_DIR [--threshold 24] [--max-share 0.001] [--out DIR]
"""
import argparse, os, struct, sys, zlib


def read_png(path):
    data = open(path, 'rb').read()
    if data[:8] != b'\x89PNG\r\n\x1a\n':
        raise ValueError(f'{path}: not a PNG')
    pos, idat, width = 8, b'', 0
    while pos < len(data):
        length, kind = struct.unpack('>I4s', data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b'IHDR':
            width, height, depth, colour, _, _, interlace = struct.unpack('>IIBBBBB', body)
            if depth != 8 or colour not in (2, 6) or interlace:
                raise ValueError(f'{path}: only 8-bit RGB/RGBA, not interlaced')
            channels = 4 if colour == 6 else 3
        elif kind == b'IDAT':
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if f == 1: line[i] = (line[i] + a) & 255
            elif f == 2: line[i] = (line[i] + b) & 255
            elif f == 3: line[i] = (line[i] + ((a + b) >> 1)) & 255
            elif f == 4:
                p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, channels, rows


def write_png(path, width, height, rows):
    raw = b''.join(b'\x00' + r for r in rows)
    def chunk(kind, body):
        return struct.pack('>I', len(body)) + kind + body + struct.pack('>I', zlib.crc32(kind + body) & 0xffffffff)
    with open(path, 'wb') as f:
        f.write(b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', width, height, 8, 2, 0, 0, 0))
                + chunk(b'IDAT', zlib.compress(raw, 6)) + chunk(b'IEND', b''))


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument('before'); ap.add_argument('after')
    ap.add_argument('--threshold', type=int, default=24)
    ap.add_argument('--max-share', type=float, default=0.001)
    ap.add_argument('--out')
    args = ap.parse_args()
    if args.out: os.makedirs(args.out, exist_ok=True)
    worst = 0.0
    for name in sorted(os.listdir(args.before)):
        if not name.endswith('.png') or not os.path.exists(os.path.join(args.after, name)): continue
        w1, h1, c1, a = read_png(os.path.join(args.before, name))
        w2, h2, c2, b = read_png(os.path.join(args.after, name))
        if (w1, h1) != (w2, h2):
            print(f'{name}: sizes differ {w1}x{h1} / {w2}x{h2}'); worst = 1; continue
        over, biggest, box, out = 0, 0, [w1, h1, -1, -1], []
        for y in range(h1):
            ra, rb, line = a[y], b[y], bytearray()
            for x in range(w1):
                d = max(abs(ra[x * c1 + k] - rb[x * c2 + k]) for k in range(3))
                biggest = max(biggest, d)
                if d > args.threshold:
                    over += 1
                    box = [min(box[0], x), min(box[1], y), max(box[2], x), max(box[3], y)]
                    line += b'\xff\x00\x00'
                else:
                    line += bytes(128 + ra[x * c1 + k] // 2 for k in range(3))
            out.append(bytes(line))
        share = over / (w1 * h1)
        worst = max(worst, share)
        where = f' in x {box[0]}..{box[2]}, y {box[1]}..{box[3]}' if over else ''
        print(f'{name}: {share * 100:.3f}% of pixels differ by more than {args.threshold}, largest {biggest}{where}')
        if args.out: write_png(os.path.join(args.out, name[:-4] + '-diff.png'), w1, h1, out)
    return 1 if worst > args.max_share else 0


if __name__ == '__main__':
    sys.exit(main())
