#!/usr/bin/env python3
"""Synthesises the game's sounds and its music loop (mono, 22050 Hz, 16-bit WAV) into this folder.

Run it again after changing a recipe; the output is deterministic.
"""
import math
import os
import random
import struct
import wave

RATE = 22050


def envelope(t, attack, decay):
    if t < attack:
        return t / attack
    return math.exp(-(t - attack) / decay)


def tone(freq_at, seconds, attack=0.004, decay=0.05, harmonics=(1.0,)):
    out = []
    phase = 0.0
    for i in range(int(seconds * RATE)):
        t = i / RATE
        phase += 2 * math.pi * freq_at(t) / RATE
        s = sum(a * math.sin(phase * (k + 1)) for k, a in enumerate(harmonics))
        out.append(s * envelope(t, attack, decay))
    return out


def mix(*tracks):
    length = max(start + len(track) for start, track in tracks)
    out = [0.0] * length
    for start, track in tracks:
        for i, s in enumerate(track):
            out[start + i] += s
    return out


def rattle(rng, seconds, hits):
    out = [0.0] * int(seconds * RATE)
    for _ in range(hits):
        start = rng.randrange(0, len(out) - 900)
        freq = rng.uniform(1800, 3200)
        for i in range(900):
            t = i / RATE
            noise = rng.uniform(-1, 1) * 0.5 + math.sin(2 * math.pi * freq * t)
            out[start + i] += noise * math.exp(-t / 0.006) * rng.uniform(0.4, 1.0)
    return out


def music(seconds_per_chord=3.0):
    """A calm loop of four chords (C, A minor, F, G): a soft pad under a plucked arpeggio.

    Every chord fades in and out within its own bar, so the end meets the start without a click.
    """
    chords = [(261.63, 329.63, 392.0), (220.0, 261.63, 329.63), (174.61, 220.0, 261.63), (196.0, 246.94, 293.66)]
    bar = int(seconds_per_chord * RATE)
    out = [0.0] * (bar * len(chords))
    pluck_step = bar // 8
    for c, chord in enumerate(chords):
        start = c * bar
        for i in range(bar):
            t = i / RATE
            fade = min(1.0, t / 0.4, (seconds_per_chord - t) / 0.4)
            pad = sum(math.sin(2 * math.pi * f * t) + 0.2 * math.sin(4 * math.pi * f * t) for f in chord)
            out[start + i] += 0.22 * fade * pad
        pattern = [0, 1, 2, 1, 0, 1, 2, 1]
        for k, n in enumerate(pattern):
            note = tone(lambda t, f=chord[n] * 2: f, 0.35, attack=0.003, decay=0.12, harmonics=(1.0, 0.3))
            at = start + k * pluck_step
            for i, v in enumerate(note[:bar - k * pluck_step]):
                out[at + i] += 0.5 * v
    return out


def write(name, samples, peak=0.8):
    top = max(abs(s) for s in samples) or 1.0
    frames = b"".join(struct.pack("<h", int(s / top * peak * 32767)) for s in samples)
    with wave.open(os.path.join(os.path.dirname(os.path.abspath(__file__)), name + ".wav"), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)


def main():
    rng = random.Random(2075)
    write("click", tone(lambda t: 1400, 0.06, attack=0.001, decay=0.012, harmonics=(1.0, 0.3)), peak=0.6)
    write("jump", tone(lambda t: 320 + 2600 * t, 0.18, attack=0.006, decay=0.06, harmonics=(1.0, 0.4, 0.15)))
    write("dice", rattle(rng, 0.45, 9), peak=0.7)
    notes = [523.25, 659.25, 783.99, 1046.5]
    step = int(0.09 * RATE)
    write("music", music(), peak=0.45)
    write("win", mix(*[(i * step, tone(lambda t, f=f: f, 0.5, decay=0.18, harmonics=(1.0, 0.25, 0.1)))
                       for i, f in enumerate(notes)]))


if __name__ == "__main__":
    main()
