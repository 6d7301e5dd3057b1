#!/usr/bin/env python3
"""Writes the game's small sound effects into content/sounds/ as 16-bit mono PCM WAV files.

Each sound is synthesised from a few sine partials with an envelope and a little seeded noise, so the files are
the same on every run. Run it again after changing a recipe; the WAV files are committed.
"""
import math, os, random, struct, wave

RATE = 22050

def envelope(t, length, attack=0.005, decay_power=2.0):
    if t < attack:
        return t / attack
    x = (t - attack) / max(1e-6, length - attack)
    return max(0.0, 1.0 - x) ** decay_power

def render(length, voice, seed=1, noise=0.0):
    rnd = random.Random(seed)
    n = int(RATE * length)
    out = []
    for i in range(n):
        t = i / RATE
        v = voice(t) + (rnd.uniform(-1, 1) * noise if noise else 0.0)
        out.append(v)
    peak = max(1e-6, max(abs(v) for v in out))
    return [v / peak * 0.8 for v in out]

def write(name, samples):
    folder = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "sounds")
    os.makedirs(folder, exist_ok=True)
    path = os.path.join(folder, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s)) * 32767)) for s in samples))
    print(f"wrote {os.path.normpath(path)} ({len(samples) / RATE:.2f} s)")

def button(t):
    # A short, soft "tock": two partials with a fast decay.
    e = envelope(t, 0.08, 0.002, 3.0)
    return e * (math.sin(2 * math.pi * 880 * t) + 0.5 * math.sin(2 * math.pi * 1320 * t))

def chop(t):
    # A wooden knock: low partial that bends down, plus noise carried by the same envelope.
    e = envelope(t, 0.18, 0.001, 2.5)
    f = 180 - 60 * t / 0.18
    return e * (math.sin(2 * math.pi * f * t) + 0.3 * math.sin(2 * math.pi * 2.7 * f * t))

def coin(t):
    # Two bright notes, the second a fourth above the first.
    f = 1568 if t < 0.06 else 2093
    e = envelope(t, 0.25, 0.002, 1.6)
    return e * (math.sin(2 * math.pi * f * t) + 0.25 * math.sin(2 * math.pi * 2 * f * t))

def build(t):
    # A rising three-note chime.
    notes = [523.25, 659.25, 783.99]
    v = 0.0
    for k, f in enumerate(notes):
        start = k * 0.09
        if t >= start:
            e = envelope(t - start, 0.5 - start, 0.004, 1.8)
            v += e * math.sin(2 * math.pi * f * (t - start))
    return v

def pop(t):
    # A small bubble pop: a quick upward sweep.
    e = envelope(t, 0.1, 0.002, 2.0)
    f = 400 + 2600 * t
    return e * math.sin(2 * math.pi * f * t)

if __name__ == "__main__":
    write("button", render(0.08, button))
    write("chop", render(0.18, chop, seed=2, noise=0.25))
    write("coin", render(0.25, coin))
    write("build", render(0.5, build))
    write("pop", render(0.1, pop))
