#!/usr/bin/env python3
"""Writes the sample game's synthesized sounds into game/sounds:

music.wav, a short loop of soft tones: four bars of a I-vi-IV-V arpeggio over a bass note, 16 kHz mono 16-bit PCM, about 6.4 seconds; the
loop's last sample leads back into its first without a click (every note fades in and out).
chime.wav, two rising notes, played when the profile screen is shown.
Run from the repository root: python3 tools/make_music.py
"""
import math
import struct
import wave
from pathlib import Path

RATE = 16000
BEAT = 0.2  # seconds per arpeggio note
NOTES_PER_BAR = 8
# Each bar's chord as MIDI note numbers: C major, A minor, F major, G major.
CHORDS = [(60, 64, 67), (57, 60, 64), (53, 57, 60), (55, 59, 62)]
PATTERN = [0, 1, 2, 1, 0, 1, 2, 1]


def frequency(note):
    return 440.0 * 2 ** ((note - 69) / 12)


def tone(note, seconds, volume, harmonics=(1.0, 0.3, 0.1)):
    """A plucked tone: a few harmonics under a fast attack and an exponential decay."""
    count = int(seconds * RATE)
    f = frequency(note)
    samples = []
    for i in range(count):
        t = i / RATE
        envelope = min(1.0, t / 0.01) * math.exp(-4.0 * t / seconds) * min(1.0, (count - i) / (0.02 * RATE))
        value = sum(a * math.sin(2 * math.pi * f * (k + 1) * t) for k, a in enumerate(harmonics))
        samples.append(volume * envelope * value)
    return samples


def mix(into, samples, start):
    for i, s in enumerate(samples):
        into[(start + i) % len(into)] += s


def write(name, samples):
    peak = max(abs(s) for s in samples) or 1.0
    frames = b"".join(struct.pack("<h", int(s / peak * 0.7 * 32767)) for s in samples)
    out = Path(__file__).resolve().parent.parent / "game" / "sounds" / name
    with wave.open(str(out), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)
    print(f"wrote {out} ({len(samples) / RATE:.1f} s)")


def music():
    bar_seconds = BEAT * NOTES_PER_BAR
    total = [0.0] * int(bar_seconds * len(CHORDS) * RATE)
    for bar, chord in enumerate(CHORDS):
        bar_start = int(bar * bar_seconds * RATE)
        mix(total, tone(chord[0] - 24, bar_seconds, 0.35, (1.0, 0.2)), bar_start)
        for step, index in enumerate(PATTERN):
            mix(total, tone(chord[index] + 12, BEAT * 2, 0.18), bar_start + int(step * BEAT * RATE))
    write("music.wav", total)


def chime():
    total = [0.0] * int(0.5 * RATE)
    mix(total, tone(76, 0.3, 0.5), 0)
    mix(total, tone(83, 0.35, 0.5), int(0.12 * RATE))
    write("chime.wav", total)


def main():
    music()
    chime()


if __name__ == "__main__":
    main()
