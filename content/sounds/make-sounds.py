#!/usr/bin/python3
"""Makes the game's short sounds as 22050 Hz mono 16-bit WAV files beside this script.

Every sound is synthesised here from sine tones and envelopes, so they are ours and need no licence
file. Each starts and ends at silence (short fades) so playback never clicks. Output is the same on
every run. Needs Debian's python3-numpy (scripts/install-deps.sh --content).
"""
import pathlib
import wave

import numpy as np

RATE = 22050
OUT = pathlib.Path(__file__).resolve().parent


def seconds(length):
    return np.arange(int(RATE * length)) / RATE


def tone(freq, length):
    """A sine whose frequency may glide: freq is a number or an array over the samples."""
    t = seconds(length)
    f = np.broadcast_to(np.asarray(freq, dtype=np.float64), t.shape)
    return np.sin(2 * np.pi * np.cumsum(f) / RATE)


def bell(freq, length, decay):
    """A soft bell: a fundamental with two quieter overtones, dying away exponentially."""
    t = seconds(length)
    env = np.exp(-t / decay)
    return env * (tone(freq, length) + 0.35 * tone(2 * freq, length) + 0.12 * tone(3 * freq, length))


def fades(x, attack=0.004, release=0.02):
    a, r = int(RATE * attack), int(RATE * release)
    x = x.copy()
    x[:a] *= np.linspace(0.0, 1.0, a)
    x[-r:] *= np.linspace(1.0, 0.0, r)
    return x


def sequence(notes, gap):
    """Notes (frequency, length, decay) placed gap seconds apart, overlapping as they ring."""
    total = gap * (len(notes) - 1) + max(n[1] for n in notes)
    out = np.zeros(int(RATE * total) + 1)
    for i, (freq, length, decay) in enumerate(notes):
        start = int(RATE * gap * i)
        note = bell(freq, length, decay)
        out[start:start + len(note)] += note
    return out


def bump():
    # A rubbery boing: a quick downward glide over a low thump.
    t = seconds(0.22)
    glide = 420 * np.exp(-t / 0.07) + 160
    body = tone(glide, 0.22) * np.exp(-t / 0.06)
    thump = tone(90, 0.22) * np.exp(-t / 0.03)
    return body + 0.6 * thump


def fall():
    # A falling whistle that fades as it drops away.
    t = seconds(0.75)
    glide = 880 * (220 / 880) ** (t / 0.75)
    wobble = 1 + 0.03 * np.sin(2 * np.pi * 9 * t)
    env = np.minimum(1.0, t / 0.05) * (1 - t / 0.75) ** 1.5
    return tone(glide * wobble, 0.75) * env


def win():
    c5, e5, g5, c6 = 523.25, 659.25, 783.99, 1046.5
    return sequence([(c5, 0.5, 0.18), (e5, 0.5, 0.18), (g5, 0.5, 0.18), (c6, 0.9, 0.35)], 0.11)


def lose():
    # Three sliding notes down a minor line, the last one long and drooping.
    parts = []
    for start, end, length in ((392.0, 370.0, 0.22), (349.2, 330.0, 0.22), (311.1, 247.0, 0.55)):
        t = seconds(length)
        glide = start + (end - start) * (t / length) ** 2
        env = np.minimum(1.0, t / 0.02) * np.exp(-t / (length * 0.8))
        parts.append(fades((tone(glide, length) + 0.3 * tone(2 * glide, length)) * env))
    return np.concatenate(parts)


def greet1():
    # "Let's roll!": a quick rising run of four bright notes.
    g5, b5, d6, g6 = 783.99, 987.77, 1174.66, 1567.98
    return sequence([(g5, 0.25, 0.08), (b5, 0.25, 0.08), (d6, 0.25, 0.08), (g6, 0.5, 0.16)], 0.07)


def greet2():
    # "Watch me!": two springy boings, the second higher.
    parts = []
    for low, high in ((300.0, 520.0), (420.0, 760.0)):
        t = seconds(0.16)
        glide = low + (high - low) * (1 - np.exp(-t / 0.04))
        parts.append(fades(tone(glide, 0.16) * np.exp(-t / 0.09)))
    parts.insert(1, np.zeros(int(RATE * 0.03)))
    return np.concatenate(parts)


def greet3():
    # "Come at me!": a cheeky whistle sliding up and back down, then a wink of a note.
    t = seconds(0.38)
    glide = 700 + 500 * np.sin(np.pi * t / 0.38)
    env = np.minimum(1.0, t / 0.03) * np.minimum(1.0, (0.38 - t) / 0.06)
    whistle = tone(glide, 0.38) * env
    wink = bell(1318.5, 0.2, 0.05)
    return np.concatenate([fades(whistle), np.zeros(int(RATE * 0.02)), wink])


def attack():
    # A push from behind that lands: a hard thwack, a noise-like burst of detuned tones over a falling body.
    t = seconds(0.2)
    glide = 260 * np.exp(-t / 0.05) + 110
    body = tone(glide, 0.2) * np.exp(-t / 0.05)
    crack = sum(tone(f, 0.2) for f in (1731.0, 2213.0, 2897.0, 3511.0)) * np.exp(-t / 0.012) * 0.25
    return body + crack


def kill():
    # A knock-out: a low punch, then a bright two-note chime that rings out.
    t = seconds(0.12)
    punch = tone(140 * np.exp(-t / 0.08) + 60, 0.12) * np.exp(-t / 0.04)
    e6, b6 = 1318.5, 1975.5
    chime = sequence([(e6, 0.35, 0.1), (b6, 0.6, 0.22)], 0.08)
    return np.concatenate([fades(punch), chime])


def doubled():
    # The bonus paid: a shower of coin pings climbing up.
    notes = [(f, 0.3, 0.07) for f in (1046.5, 1318.5, 1568.0, 2093.0, 1568.0, 2093.0, 2637.0)]
    return sequence(notes, 0.06)


def button():
    # A short bright pop.
    t = seconds(0.07)
    glide = 1400 - 600 * t / 0.07
    return tone(glide, 0.07) * np.exp(-t / 0.018)


SOUNDS = [bump, fall, win, lose, greet1, greet2, greet3, attack, kill, doubled, button]


def write(name, samples, peak=0.7):
    samples = fades(samples)
    samples = samples / np.max(np.abs(samples)) * peak
    data = np.round(samples * 32767).astype("<i2").tobytes()
    with wave.open(str(OUT / f"{name}.wav"), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(data)


def main():
    for make in SOUNDS:
        write(make.__name__, make())
    print(f"make-sounds: {len(SOUNDS)} sounds in {OUT}")


if __name__ == "__main__":
    main()
