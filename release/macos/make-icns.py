#!/usr/bin/env python3
"""Makes the macOS icon file (.icns) from the game's icon: the PNG images of icon.ico and icon.png, each in the
chunk for its size (16, 32, 128, 256 or 512 pixels square). An .icns file is the tag 'icns' and the file's length,
then for each image a four-letter type, the chunk's length and the PNG itself, all lengths big-endian.

    python3 release/macos/make-icns.py OUT.icns src/CarGame.Desktop/Assets/icon.png src/CarGame.Desktop/Assets/icon.ico
"""
import struct
import sys

TYPES = {16: b'icp4', 32: b'icp5', 64: b'icp6', 128: b'ic07', 256: b'ic08', 512: b'ic09'}
PNG = b'\x89PNG\r\n\x1a\n'


def png_size(data):
    width, height = struct.unpack('>II', data[16:24])
    return width if width == height else None


def images(path):
    """The PNG images in a .png file, or in an .ico file's entries (entries that are no PNG are skipped)."""
    data = open(path, 'rb').read()
    if data.startswith(PNG):
        return [data]
    reserved, kind, count = struct.unpack('<HHH', data[:6])
    if reserved != 0 or kind != 1:
        raise ValueError(f'{path} is neither a PNG nor an icon file')
    found = []
    for i in range(count):
        size, offset = struct.unpack('<II', data[6 + 16 * i + 8:6 + 16 * i + 16])
        if data[offset:offset + 8] == PNG:
            found.append(data[offset:offset + size])
    return found


def main(out, sources):
    chosen = {}
    for source in sources:
        for image in images(source):
            size = png_size(image)
            if size in TYPES and size not in chosen:
                chosen[size] = image
    if 256 not in chosen:
        raise SystemExit('make-icns: no 256x256 PNG among ' + ', '.join(sources))
    chunks = b''.join(TYPES[size] + struct.pack('>I', 8 + len(image)) + image for size, image in sorted(chosen.items()))
    with open(out, 'wb') as f:
        f.write(b'icns' + struct.pack('>I', 8 + len(chunks)) + chunks)


if __name__ == '__main__':
    main(sys.argv[1], sys.argv[2:])
