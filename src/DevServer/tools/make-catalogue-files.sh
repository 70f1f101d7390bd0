#!/usr/bin/env bash
# Makes the small images and sounds of the shipped catalogue, then sets every record's file
# "hash" to the SHA-256 of the file its url names. Run again after changing a file.
set -euo pipefail
cd "$(dirname "$0")/../catalogue"
mkdir -p files

thumb() { # name colour1 colour2 seed
  ffmpeg -v error -y -f lavfi -i "gradients=s=160x120:c0=$2:c1=$3:n=2:seed=$4:type=radial" \
    -frames:v 1 -q:v 6 "files/$1.jpg"
}
thumb thumb-museum-ramkhamhaeng 0x8b4513 0xf4d29c 1
thumb thumb-museum-chiangmai   0x2f4f4f 0xa8d8b9 2
thumb thumb-bronze-drum        0x5c4033 0xc9a66b 3
thumb thumb-walking-buddha     0x7a5c2e 0xe8d8a8 4
thumb thumb-sangkhalok-plate   0x4f7f6f 0xcfe8d8 5
thumb thumb-sukhothai-park     0x556b2f 0xe0c9a6 6
thumb thumb-wat-chedi-luang    0x6b4f3f 0xd8c0a8 7
thumb thumb-bosang-umbrella    0xb03a2e 0xf7dc6f 9
# One thumbnail as PNG, so both formats are exercised.
ffmpeg -v error -y -f lavfi -i "gradients=s=96x72:c0=0x8e44ad:c1=0xf5cba7:n=2:seed=8" \
  -frames:v 1 files/thumb-fingernail-dance.png

# Equirectangular panoramas (2:1) and two detail images.
ffmpeg -v error -y -f lavfi -i "gradients=s=1024x512:c0=0x3e2a1e:c1=0xd9b98c:c2=0x8a6f4d:n=3:seed=11" \
  -frames:v 1 -q:v 8 files/pano-sukhothai-hall.jpg
ffmpeg -v error -y -f lavfi -i "gradients=s=1024x512:c0=0x1e3e2a:c1=0x9cd9b8:c2=0x4d8a6f:n=3:seed=12" \
  -frames:v 1 -q:v 8 files/pano-chiangmai-courtyard.jpg
ffmpeg -v error -y -f lavfi -i "testsrc2=s=320x320" -frames:v 1 -q:v 6 files/img-bronze-drum.jpg
ffmpeg -v error -y -f lavfi -i "gradients=s=320x320:c0=0x4f7f6f:c1=0xeef7f0:n=2:seed=13:type=circular" \
  -frames:v 1 -q:v 6 files/img-sangkhalok-plate.jpg

# Short narrations: a low drum-like tone and a brighter melody-like one, as the app reads sound:
# raw 32-bit float little-endian samples, mono, 44100 Hz.
ffmpeg -v error -y -f lavfi -i "sine=frequency=110:duration=0.5" -f f32le -ac 1 -ar 44100 files/audio-bronze-drum.f32
ffmpeg -v error -y -f lavfi -i "sine=frequency=660:duration=0.5" -f f32le -ac 1 -ar 44100 files/audio-lanna-music.f32

python3 - <<'PY'
import hashlib, json, pathlib, re
root = pathlib.Path('.')
def fix(node):
    if isinstance(node, dict):
        url = node.get('url')
        if isinstance(url, str) and 'hash' in node:
            name = re.sub(r'^\{base\}/', '', url).lstrip('/')
            node['hash'] = hashlib.sha256((root / name).read_bytes()).hexdigest()
            node['extension'] = pathlib.Path(name).suffix.lstrip('.')
        for value in node.values():
            fix(value)
    elif isinstance(node, list):
        for item in node:
            fix(item)
for path in [root / 'home.json', *sorted(root.glob('panoramas/*.json')), *sorted(root.glob('assets/*.json'))]:
    data = json.loads(path.read_text(encoding='utf-8'))
    fix(data)
    path.write_text(json.dumps(data, ensure_ascii=False, indent=2) + '\n', encoding='utf-8')
PY
du -sh .
