#!/usr/bin/env python3
"""Writes the game's small sound effects into content/sounds/ as 16-bit mono PCM WAV files.

Each sound is synthesised from a few sine partials with an envelope and a little seeded noise, so the sounds are
the same on every run. Run it again after changing a recipe; the files are committed. The two long loops (the
music, 2 min 20 s, and the ambience, 40 s) are encoded as Ogg Vorbis with SoX (`apt-get install sox`).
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

def tick(t):
    # A soft wooden tick for a collected piece; the game raises its pitch through a quick series.
    e = envelope(t, 0.07, 0.001, 3.0)
    return e * (math.sin(2 * math.pi * 1046.5 * t) + 0.35 * math.sin(2 * math.pi * 2093 * t))

def pay(t):
    # A small hollow knock for a log leaving the back into a site.
    e = envelope(t, 0.09, 0.001, 2.6)
    f = 330 - 80 * t / 0.09
    return e * (math.sin(2 * math.pi * f * t) + 0.4 * math.sin(2 * math.pi * 2.02 * f * t))

def tree_fall_voice():
    # A creak that slows and drops, then a soft thud with rustling leaves as the trunk lands.
    rnd = random.Random(5)
    low = [0.0]
    def voice(t):
        v = 0.0
        if t < 0.55:
            f = 140 - 70 * t
            wobble = 1 + 0.35 * math.sin(2 * math.pi * 23 * t)
            v += 0.45 * envelope(t, 0.55, 0.04, 1.2) * wobble * math.sin(2 * math.pi * f * t + 2 * math.sin(2 * math.pi * 7 * t))
        if t >= 0.5:
            u = t - 0.5
            v += envelope(u, 0.45, 0.003, 2.2) * (math.sin(2 * math.pi * (70 - 30 * u) * u) + 0.3 * math.sin(2 * math.pi * 113 * u))
            low[0] += 0.15 * (rnd.uniform(-1, 1) - low[0])
            v += 0.9 * envelope(u, 0.5, 0.01, 1.5) * low[0]
        return v
    return voice

def chime(notes, spacing, length, partial=0.3, power=1.8):
    # Notes struck one after the other, each ringing out with a touch of its octave.
    def voice(t):
        v = 0.0
        for k, f in enumerate(notes):
            start = k * spacing
            if t >= start:
                u = t - start
                e = envelope(u, length - start, 0.004, power)
                v += e * (math.sin(2 * math.pi * f * u) + partial * math.sin(2 * math.pi * 2 * f * u))
        return v
    return voice

def level_up():
    # A bright fanfare: a quick rising arpeggio ending on a held chord.
    arp = chime([523.25, 659.25, 783.99, 1046.5], 0.07, 1.1, 0.35, 1.6)
    def voice(t):
        v = arp(t)
        if t >= 0.28:
            u = t - 0.28
            e = envelope(u, 0.82, 0.02, 1.4)
            v += 0.6 * e * sum(math.sin(2 * math.pi * f * u) for f in (523.25, 659.25, 783.99))
        return v
    return voice

def reward():
    # A sparkling upward glide for a video reward.
    def voice(t):
        e = envelope(t, 0.7, 0.01, 1.5)
        f = 700 * (2 ** (t / 0.35))
        sparkle = math.sin(2 * math.pi * 3.0 * f * t) * (0.5 + 0.5 * math.sin(2 * math.pi * 18 * t))
        return e * (math.sin(2 * math.pi * f * t) + 0.25 * sparkle)
    return voice

def upgrade():
    # A hammer knock followed by two rising bell notes.
    bells = chime([783.99, 1174.66], 0.11, 0.55, 0.4, 1.7)
    def voice(t):
        v = 0.8 * bells(t)
        v += envelope(t, 0.08, 0.001, 3.0) * math.sin(2 * math.pi * (220 - 400 * t) * t)
        return v
    return voice

def plate():
    # Land rising from the sea: a soft rumble and a warm four-note chime.
    bells = chime([392.0, 493.88, 587.33, 783.99], 0.08, 0.8, 0.3, 1.8)
    def voice(t):
        rumble = envelope(t, 0.35, 0.02, 1.5) * math.sin(2 * math.pi * (60 + 40 * t) * t)
        return bells(t) + 0.7 * rumble
    return voice

def sail_voice():
    # Casting off: a swell of water along the hull (noise through a slow, opening filter) under a soft wooden creak.
    rnd = random.Random(11)
    state = [0.0, 0.0]
    def voice(t):
        swell = min(1.0, t / 0.35) * max(0.0, 1.0 - max(0.0, t - 0.9) / 0.7) ** 1.5
        cut = 0.05 + 0.12 * min(1.0, t / 1.2)
        state[0] += cut * (rnd.uniform(-1, 1) - state[0])
        state[1] += 0.5 * cut * (state[0] - state[1])
        wash = swell * state[1] * (0.7 + 0.3 * math.sin(2 * math.pi * 2.3 * t))
        creak = 0.0
        if t < 0.45:
            f = 210 - 90 * t
            creak = 0.12 * envelope(t, 0.45, 0.03, 1.4) * math.sin(2 * math.pi * f * t + 1.5 * math.sin(2 * math.pi * 31 * t))
        return 6.0 * wash + creak
    return voice

def dock(t):
    # Boots landing on planks: a hollow low knock with a short rattle of the boards.
    e = envelope(t, 0.3, 0.002, 2.4)
    f = 120 - 40 * t / 0.3
    knock = math.sin(2 * math.pi * f * t) + 0.45 * math.sin(2 * math.pi * 2.6 * f * t)
    rattle = 0.25 * envelope(t, 0.12, 0.001, 2.0) * math.sin(2 * math.pi * 410 * t)
    return e * knock + rattle

def loop_fade(samples, overlap):
    # Folds the last `overlap` samples over the first ones, so the clip loops without a click.
    n = len(samples) - overlap
    out = samples[:n]
    for i in range(overlap):
        a = i / overlap
        out[i] = out[i] * a + samples[n + i] * (1 - a)
    return out

def ambience(length=40.0):
    # Waves on a beach (filtered noise whose swell follows two slow, unrelated periods, so no two swells match) and
    # far birds calling at scattered moments, each call its own pitch and number of chirps. Long enough (40 s) that
    # the loop is not heard as one.
    rnd = random.Random(11)
    overlap = int(RATE * 0.5)
    n = int(RATE * length) + overlap
    birds = []
    t = rnd.uniform(0.5, 2.0)
    while t < length - 1.0:
        birds.append((t, rnd.uniform(2300, 3600), rnd.randint(2, 5), rnd.uniform(0.09, 0.13), rnd.uniform(0.1, 0.2)))
        t += rnd.uniform(1.5, 6.5)
    lo = hi = 0.0
    out = []
    for i in range(n):
        t = i / RATE
        white = rnd.uniform(-1, 1)
        lo += 0.02 * (white - lo)
        hi += 0.2 * (white - hi)
        swell = 0.5 + 0.3 * math.sin(2 * math.pi * t / 8.3) ** 2 + 0.2 * math.sin(2 * math.pi * t / 5.9 + 1.0) ** 2
        v = (2.2 * lo + 0.25 * hi) * swell
        for start, f, chirps, spacing, gain in birds:
            u = t - start
            if 0 <= u < chirps * spacing:
                c = u % spacing
                d = spacing * 0.64
                if c < d:
                    e = math.sin(math.pi * c / d) ** 2
                    v += gain * e * math.sin(2 * math.pi * (f + 900 * c / d) * c)
        out.append(v)
    out = loop_fade(out, overlap)
    peak = max(abs(v) for v in out)
    return [v / peak * 0.8 for v in out]

# Chords as (bass root in Hz, the scale steps that are chord tones); the scale is G major pentatonic over two octaves.
SCALE = [293.66, 329.63, 392.0, 440.0, 493.88, 587.33, 659.25, 783.99, 880.0, 987.77]
CHORDS = {"G": (98.0, {2, 4, 5, 7, 9}), "Em": (82.41, {1, 2, 4, 6, 7, 9}), "C": (65.41, {2, 6, 7}), "D": (73.42, {0, 3, 5, 8}), "Am": (110.0, {1, 3, 6, 8})}
# Each section of the piece: its chords (one a bar, eight bars), and which voices play.
SECTIONS = [
    (["G", "G", "Em", "Em", "C", "C", "D", "D"], "intro"),
    (["G", "Em", "C", "D", "G", "Em", "C", "D"], "tune"),
    (["C", "G", "Am", "D", "C", "G", "Am", "D"], "tune"),
    (["Em", "C", "G", "D", "Em", "C", "G", "G"], "bright"),
    (["Am", "Em", "C", "G", "Am", "Em", "D", "D"], "sparse"),
    (["G", "C", "Em", "D", "G", "C", "D", "G"], "tune"),
    (["C", "D", "G", "Em", "C", "D", "G", "G"], "bright"),
]

def music(bpm=96):
    # A light plucked tune over a soft bass, seven sections of eight bars (2 min 20 s before the piece comes round
    # again): each section has its own chords and its own melody, and the sections differ in what plays (a sparse
    # intro, the tune, the tune an octave up with a running arpeggio, a quiet break). Every note dies away before the
    # piece ends, so it loops cleanly.
    beat = 60.0 / bpm
    bar = 4 * beat
    length = bar * 8 * len(SECTIONS)
    n = int(RATE * length)
    out = [0.0] * n
    def pluck(start, f, dur, gain, bright):
        i0 = int(start * RATE)
        w = 2 * math.pi * f
        for i in range(i0, min(n, i0 + int(dur * RATE))):
            u = (i - i0) / RATE
            e = envelope(u, dur, 0.004, 2.2)
            out[i] += gain * e * (math.sin(w * u) + bright * math.sin(2 * w * u) + 0.1 * bright * math.sin(3 * w * u))
    def shaker(start, gain, rnd):
        i0 = int(start * RATE)
        lo = 0.0
        for i in range(i0, min(n, i0 + int(0.05 * RATE))):
            u = (i - i0) / RATE
            x = rnd.uniform(-1, 1)
            lo += 0.5 * (x - lo)
            out[i] += gain * envelope(u, 0.05, 0.002, 2.0) * (x - lo)
    rhythms = [[0, 1, 2, 3], [0, 1, 1.5, 2, 3], [0, 1.5, 2, 3], [0, 0.5, 1, 2, 2.5, 3], [0, 2, 3], [0, 1, 2, 2.5, 3.5]]
    for k, (chords, kind) in enumerate(SECTIONS):
        rnd = random.Random(100 + k)
        t0 = k * 8 * bar
        step = rnd.choice([2, 4, 5])
        motif = [rnd.choice(rhythms) for _ in range(2)]
        for b, name in enumerate(chords):
            root, tones = CHORDS[name]
            tb = t0 + b * bar
            last_bar = k == len(SECTIONS) - 1 and b == 7
            # Bass: the root on beats 1 and 3, its fifth now and then.
            pluck(tb, root, 1.8 * beat, 0.6, 0.15)
            if not last_bar:
                pluck(tb + 2 * beat, root * (1.5 if rnd.random() < 0.4 else 1.0), 1.6 * beat, 0.5, 0.15)
            if kind in ("bright", "sparse", "intro") and not last_bar:
                # A soft arpeggio of the chord's tones in eighths.
                chord_steps = sorted(tones)
                for e in range(8):
                    f = SCALE[chord_steps[e % len(chord_steps)]] / (1 if kind == "bright" else 2)
                    pluck(tb + e * beat / 2, f, 0.45 * beat, 0.16 if kind == "bright" else 0.22, 0.3)
            if kind in ("tune", "bright") and not last_bar:
                for e in range(4):
                    shaker(tb + (e + 0.5) * beat, 0.05, rnd)
            if kind == "intro" and b < 4 or last_bar:
                continue
            if kind == "sparse" and b % 2 == 1:
                continue
            # Melody: the section's two-bar rhythm motif, pitches stepping through the scale and leaning on chord tones.
            rhythm = motif[b % 2] if b < 6 else rnd.choice(rhythms)
            for j, at in enumerate(rhythm):
                nxt = rhythm[j + 1] if j + 1 < len(rhythm) else 4
                move = rnd.choice([-2, -1, -1, 1, 1, 2])
                step = max(0, min(len(SCALE) - 3, step + move))
                if step not in tones and rnd.random() < 0.6:
                    near = min(tones, key=lambda s: abs(s - step))
                    step = max(0, min(len(SCALE) - 3, near))
                f = SCALE[step] * (2 if kind == "bright" and step < 5 else 1)
                pluck(tb + at * beat, f, 0.9 * (nxt - at) * beat, 0.5, 0.45)
    peak = max(abs(v) for v in out)
    return [v / peak * 0.8 for v in out]

def write_ogg(name, samples, quality=2):
    # The long loops are stored as Ogg Vorbis through SoX (Debian's sox): as WAV they would weigh megabytes.
    import subprocess, tempfile
    folder = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "sounds")
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, name + ".wav")
        with wave.open(wav, "wb") as w:
            w.setnchannels(1)
            w.setsampwidth(2)
            w.setframerate(RATE)
            w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s)) * 32767)) for s in samples))
        path = os.path.join(folder, name + ".ogg")
        subprocess.run(["sox", wav, "-C", str(quality), path], check=True)
    print(f"wrote {os.path.normpath(path)} ({len(samples) / RATE:.2f} s, {os.path.getsize(path) // 1024} KB)")

if __name__ == "__main__":
    write("button", render(0.08, button))
    write("chop", render(0.18, chop, seed=2, noise=0.25))
    write("coin", render(0.25, coin))
    write("build", render(0.5, build))
    write("pop", render(0.1, pop))
    write("tick", render(0.07, tick))
    write("pay", render(0.09, pay))
    write("tree_fall", render(1.0, tree_fall_voice()))
    write("level_up", render(1.1, level_up()))
    write("reward", render(0.7, reward()))
    write("upgrade", render(0.55, upgrade()))
    write("plate", render(0.8, plate()))
    write("sail", render(1.6, sail_voice()))
    write("dock", render(0.3, dock, seed=4, noise=0.08))
    write_ogg("ambience", ambience())
    write_ogg("music", music())
