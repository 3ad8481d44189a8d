#!/usr/bin/env python3
"""Synthesizes the client's sounds into src/Client/Assets/Audio/.

Standard library only; MP3s are encoded with the `lame` command.
The output is deterministic (fixed random seed), so re-running the script
reproduces the committed files.

    python3 tools/make-sounds.py [output-folder]
"""

import math
import os
import random
import shutil
import struct
import subprocess
import sys
import tempfile
import wave

RATE = 44100
TAU = 2.0 * math.pi


def note(name):
    """Frequency of a note such as 'C4', 'F#5', 'Eb3' (A4 = 440 Hz)."""
    steps = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}
    semis = steps[name[0]]
    rest = name[1:]
    while rest and rest[0] in "#b":
        semis += 1 if rest[0] == "#" else -1
        rest = rest[1:]
    octave = int(rest)
    return 440.0 * 2.0 ** ((semis + 12 * (octave - 4)) / 12.0)


def silence(seconds):
    return [0.0] * int(round(seconds * RATE))


def mix_into(buf, start_sample, samples, gain=1.0, wrap=False):
    n = len(buf)
    for i, s in enumerate(samples):
        j = start_sample + i
        if j >= n:
            if not wrap:
                break
            j %= n
        buf[j] += s * gain


def tone(freq, seconds, partials=((1, 1.0),), attack=0.005, decay=None,
         release=0.02, vibrato=0.0, glide_to=None, phase=0.0):
    """Additive tone. `decay` is an exponential time constant in seconds
    (None for a flat sustain); attack and release are linear ramps."""
    n = int(round(seconds * RATE))
    out = [0.0] * n
    na = max(1, int(attack * RATE))
    nr = max(1, int(release * RATE))
    norm = sum(abs(a) for _, a in partials)
    ph = [phase] * len(partials)
    for i in range(n):
        t = i / RATE
        f = freq
        if glide_to is not None:
            f = freq * (glide_to / freq) ** (i / n)
        if vibrato:
            f *= 1.0 + vibrato * math.sin(TAU * 5.0 * t)
        s = 0.0
        for k, (mult, amp) in enumerate(partials):
            ph[k] += TAU * f * mult / RATE
            s += amp * math.sin(ph[k])
        env = 1.0
        if i < na:
            env = i / na
        if decay is not None:
            env *= math.exp(-t / decay)
        if i > n - nr:
            env *= (n - i) / nr
        out[i] = s / norm * env
    return out


def noise(seconds, rng):
    return [rng.uniform(-1.0, 1.0) for _ in range(int(round(seconds * RATE)))]


def lowpass(samples, cutoff):
    a = 1.0 - math.exp(-TAU * cutoff / RATE)
    y = 0.0
    out = []
    for s in samples:
        y += a * (s - y)
        out.append(y)
    return out


def highpass(samples, cutoff):
    low = lowpass(samples, cutoff)
    return [s - l for s, l in zip(samples, low)]


def bandpass(samples, low_cut, high_cut):
    return lowpass(highpass(samples, low_cut), high_cut)


def envelope(samples, attack, decay):
    na = max(1, int(attack * RATE))
    out = []
    for i, s in enumerate(samples):
        env = i / na if i < na else math.exp(-(i - na) / RATE / decay)
        out.append(s * env)
    return out


def normalize(samples, peak):
    top = max(abs(s) for s in samples) or 1.0
    return [s * peak / top for s in samples]


def fade(samples, fade_in=0.0, fade_out=0.0):
    out = list(samples)
    n = len(out)
    fi, fo = int(fade_in * RATE), int(fade_out * RATE)
    for i in range(min(fi, n)):
        out[i] *= i / fi
    for i in range(min(fo, n)):
        out[n - 1 - i] *= i / fo
    return out


def write_wav(path, samples):
    frames = bytearray()
    for s in samples:
        v = int(round(max(-1.0, min(1.0, s)) * 32767))
        frames += struct.pack("<h", v)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(bytes(frames))


def write_mp3(path, samples, kbps):
    lame = shutil.which("lame")
    if lame is None:
        sys.exit("make-sounds: the 'lame' command is needed (apt-get install lame)")
    with tempfile.TemporaryDirectory() as tmp:
        src = os.path.join(tmp, "in.wav")
        write_wav(src, samples)
        subprocess.run([lame, "--quiet", "-m", "m", "-b", str(kbps), "--cbr",
                        "-q", "2", src, path], check=True)


# ---------------------------------------------------------------- the sounds

def background():
    """A calm loop: Fmaj7 - Em7 - Dm9 - Cmaj7 pads with a soft arpeggio.
    Everything that rings past the end is folded back onto the start, so
    the track loops without a seam."""
    bar = 6.0
    chords = [
        ["F3", "A3", "C4", "E4"],
        ["E3", "G3", "B3", "D4"],
        ["D3", "F3", "A3", "C4", "E4"],
        ["C3", "E3", "G3", "B3"],
    ]
    bass = ["F2", "E2", "D2", "C2"]
    length = bar * len(chords)
    buf = silence(length)
    pad_partials = ((1, 1.0), (2, 0.18), (3, 0.05))
    for c, chord in enumerate(chords):
        start = int(c * bar * RATE)
        for k, name in enumerate(chord):
            f = note(name) * (1.0 + 0.0015 * (k - 1.5))
            pad = tone(f, bar + 1.5, pad_partials, attack=1.4, release=1.6,
                       vibrato=0.0012, phase=k * 1.3)
            mix_into(buf, start, pad, 0.06, wrap=True)
        low = tone(note(bass[c]), bar + 1.0, ((1, 1.0), (2, 0.25)),
                   attack=0.6, release=1.2)
        mix_into(buf, start, low, 0.09, wrap=True)
        # Arpeggio in eighths at 80 bpm: up the chord an octave higher, then down.
        arp = [note(n) * 2 for n in chord]
        pattern = arp + arp[-2:0:-1]
        step = 60.0 / 80.0 / 2.0
        for s in range(int(bar / step)):
            f = pattern[s % len(pattern)]
            pluck = tone(f, 1.6, ((1, 1.0), (2, 0.3), (3, 0.08)),
                         attack=0.004, decay=0.35, release=0.1)
            mix_into(buf, start + int(s * step * RATE), pluck,
                     0.045 if s % 4 else 0.06, wrap=True)
    return normalize(buf, 0.32)


def button_click():
    rng = random.Random(11)
    body = tone(1800.0, 0.035, ((1, 1.0), (2.7, 0.35)), attack=0.0005,
                decay=0.006, release=0.004)
    tick = envelope(highpass(noise(0.035, rng), 2500.0), 0.0003, 0.003)
    out = [b + 0.5 * t for b, t in zip(body, tick)]
    return fade(normalize(out, 0.6), 0.0, 0.005)


def card_flip():
    rng = random.Random(23)
    flick = envelope(bandpass(noise(0.09, rng), 1200.0, 5000.0), 0.004, 0.022)
    slap = envelope(bandpass(noise(0.07, rng), 500.0, 2500.0), 0.002, 0.015)
    out = silence(0.14)
    mix_into(out, 0, flick, 1.0)
    mix_into(out, int(0.045 * RATE), slap, 0.7)
    return fade(normalize(out, 0.7), 0.001, 0.01)


def bell(freq, seconds, decay):
    return tone(freq, seconds, ((1, 1.0), (2, 0.4), (3, 0.15), (4.2, 0.06)),
                attack=0.004, decay=decay, release=0.05)


def win():
    notes = ["C5", "E5", "G5", "C6", "E6"]
    out = silence(1.25)
    for i, name in enumerate(notes):
        last = i == len(notes) - 1
        t = bell(note(name), 1.25 - i * 0.11, 0.5 if last else 0.22)
        mix_into(out, int(i * 0.11 * RATE), t, 1.0 if last else 0.8)
    # A soft major chord under the last note.
    for name in ("C5", "G5", "E5"):
        mix_into(out, int(0.44 * RATE),
                 tone(note(name), 0.8, ((1, 1.0), (2, 0.2)), attack=0.05,
                      decay=0.35, release=0.1), 0.25)
    return fade(normalize(out, 0.7), 0.0, 0.04)


def lost():
    phrase = [("A4", 0.0, 0.3), ("F4", 0.28, 0.3), ("D4", 0.56, 0.3),
              ("C#4", 0.84, 0.4)]
    out = silence(1.25)
    partials = ((1, 1.0), (3, 0.22), (5, 0.07))  # hollow, clarinet-like
    for name, at, length in phrase:
        last = name == "C#4"
        f = note(name)
        t = tone(f, length, partials, attack=0.02, decay=0.5 if last else 0.3,
                 release=0.08, vibrato=0.004 if last else 0.0,
                 glide_to=f * 0.97 if last else None)
        mix_into(out, int(at * RATE), t, 0.9)
    return fade(normalize(out, 0.6), 0.0, 0.05)


def coin_drop():
    # Inharmonic partials of a small metal disc; three bounces, each softer and sooner.
    def clink(freq, decay):
        ratios = ((1.0, 1.0), (1.59, 0.6), (2.14, 0.45), (2.65, 0.3), (3.9, 0.15))
        return tone(freq, 0.45, ratios, attack=0.0008, decay=decay, release=0.05)

    rng = random.Random(31)
    out = silence(0.75)
    hits = [(0.0, 1.0, 2900.0, 0.09), (0.17, 0.6, 3050.0, 0.07),
            (0.28, 0.38, 2980.0, 0.05), (0.35, 0.22, 3100.0, 0.04)]
    for at, gain, freq, decay in hits:
        tick = envelope(highpass(noise(0.01, rng), 4000.0), 0.0002, 0.002)
        mix_into(out, int(at * RATE), tick, 0.4 * gain)
        mix_into(out, int(at * RATE), clink(freq, decay), gain)
    return fade(normalize(out, 0.6), 0.0, 0.03)


def main():
    root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    out_dir = sys.argv[1] if len(sys.argv) > 1 else os.path.join(
        root, "src", "Client", "Assets", "Audio")
    os.makedirs(out_dir, exist_ok=True)
    jobs = [
        ("background.mp3", background, 96),
        ("button-click.wav", button_click, None),
        ("card-flip.mp3", card_flip, 128),
        ("win.mp3", win, 128),
        ("lost.mp3", lost, 128),
        ("coin-drop-sound.mp3", coin_drop, 128),
    ]
    for name, make, kbps in jobs:
        path = os.path.join(out_dir, name)
        samples = make()
        if kbps is None:
            write_wav(path, samples)
        else:
            write_mp3(path, samples, kbps)
        print(f"{name}: {len(samples) / RATE:.2f} s, {os.path.getsize(path)} bytes")


if __name__ == "__main__":
    main()
