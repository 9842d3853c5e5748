#!/bin/sh
# Remakes greenvale.ogg, the sample music track: eight seconds of a plucked tune written as a
# WAV by the script below, then encoded with oggenc (Debian package vorbis-tools).
set -eu
cd "$(dirname "$0")"
python3 - <<'PY'
import math, struct, wave
rate = 22050
notes = [262, 330, 392, 330, 294, 349, 440, 349, 262, 330, 392, 523, 494, 392, 330, 262]
beat = 0.5
frames = bytearray()
for i, f in enumerate(notes):
    n = int(beat * rate)
    for k in range(n):
        t = k / rate
        env = math.exp(-4.0 * t)
        v = 0.35 * env * (math.sin(2 * math.pi * f * t) + 0.3 * math.sin(4 * math.pi * f * t))
        frames += struct.pack('<h', int(max(-1, min(1, v)) * 32767))
with wave.open('greenvale.wav', 'wb') as w:
    w.setnchannels(1)
    w.setsampwidth(2)
    w.setframerate(rate)
    w.writeframes(bytes(frames))
PY
oggenc -Q -q 0 --serial 1 -o greenvale.ogg greenvale.wav
rm greenvale.wav
