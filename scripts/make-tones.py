#!/usr/bin/env python3
"""Writes the demo's and the tests' small sounds: generated tones, encoded with oggenc and lame.

Run from the repository root: python3 scripts/make-tones.py (needs vorbis-tools and lame)."""
import math, os, struct, subprocess, tempfile, wave

def tone(path, seconds, rate, notes, volume=0.4, fade=0.01):
    """notes: list of (frequency, share of the length); each note fades in and out."""
    frames = bytearray()
    total = int(seconds * rate)
    at = 0
    for freq, share in notes:
        n = int(total * share)
        for i in range(n):
            t = i / rate
            env = min(1.0, t / fade, (n - i) / rate / fade)
            s = volume * env * math.sin(2 * math.pi * freq * (at + i) / rate)
            frames += struct.pack('<h', int(s * 32767))
        at += n
    with wave.open(path, 'wb') as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(frames))

def ogg(wav, out, quality='-1'):
    subprocess.run(['oggenc', '-Q', '-q', quality, '-o', out, wav], check=True)

def mp3(wav, out):
    subprocess.run(['lame', '--quiet', '-b', '32', wav, out], check=True)

audio = 'content/Assets/Res/Audio'
fixtures = 'tests/Brimvale.Engine.Tests/Audio/fixtures'
os.makedirs(audio, exist_ok=True)
os.makedirs(fixtures, exist_ok=True)
with tempfile.TemporaryDirectory() as tmp:
    tone(f'{audio}/click.wav', 0.08, 22050, [(880, 1.0)])
    tone(f'{audio}/tab.wav', 0.12, 22050, [(660, 0.5), (990, 0.5)])
    # Home music: a slow arpeggio, long enough to stream.
    melody = [(262, 1), (330, 1), (392, 1), (523, 1), (392, 1), (330, 1)] * 4
    share = 1 / len(melody)
    tone(f'{tmp}/home.wav', 24, 22050, [(f, share) for f, _ in melody], volume=0.25, fade=0.05)
    ogg(f'{tmp}/home.wav', f'{audio}/home_bgm.ogg')
    tone(f'{tmp}/short.wav', 0.5, 22050, [(440, 1.0)])
    ogg(f'{tmp}/short.wav', f'{fixtures}/tone.ogg')
    mp3(f'{tmp}/short.wav', f'{fixtures}/tone.mp3')
    tone(f'{tmp}/long.wav', 12, 8000, [(220, 0.5), (330, 0.5)])
    ogg(f'{tmp}/long.wav', f'{fixtures}/long.ogg')
