#!/usr/bin/env bash
# Regenerates every sound clip of the game into assets/Audio/ (and assets/Audio/English/ for the
# few voice lines that speak real words). Effects, jingles and the music loop are synthesised by
# the embedded Python; voice lines are spoken by espeak-ng and trimmed/normalised with sox.
# All output: mono, 16-bit PCM WAV, 22050 Hz, peak normalised to -1 dBFS. Deterministic.
#
# Usage: tools/make_sounds.sh        (needs bash, python3, sox, espeak-ng)
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
OUT="$ROOT/assets/Audio"
RATE=22050
TMP="$(mktemp -d)"
trap 'rm -rf "$TMP"' EXIT

for tool in python3 sox espeak-ng; do
  command -v "$tool" >/dev/null || { echo "make_sounds: missing tool $tool" >&2; exit 1; }
done

mkdir -p "$OUT/English"
rm -f "$OUT"/*.wav "$OUT"/English/*.wav

# ---------------------------------------------------------------------------------------------
# Synthesised effects, jingles and the music loop.
# ---------------------------------------------------------------------------------------------
python3 - "$OUT" "$RATE" <<'PY'
import math, random, struct, sys, wave

out_dir, RATE = sys.argv[1], int(sys.argv[2])
PEAK = 10 ** (-1 / 20)  # -1 dBFS
TAU = 2 * math.pi

def buf(seconds):
    return [0.0] * int(round(seconds * RATE))

def write(name, x):
    """Removes DC, normalises the peak to -1 dBFS and writes 16-bit mono PCM."""
    mean = sum(x) / len(x)
    x = [v - mean for v in x]
    peak = max(abs(v) for v in x) or 1.0
    g = PEAK / peak
    data = b"".join(struct.pack("<h", max(-32767, min(32767, int(round(v * g * 32767))))) for v in x)
    with wave.open(f"{out_dir}/{name}.wav", "wb") as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE); w.writeframes(data)

def midi(n):
    return 440.0 * 2 ** ((n - 69) / 12)

def add_tone(x, start, dur, freq, amp, partials=((1, 1.0),), attack=0.003, decay=None,
             release=0.02, glide_to=None, vibrato=0.0, wrap=False):
    """Adds a tone of summed partials. decay: exponential time constant (None = sustained).
    glide_to: end frequency of an exponential pitch glide. wrap: write modulo the buffer
    length (used by the music loop so tails run into its start)."""
    n0 = int(round(start * RATE)); n = int(round(dur * RATE)); nr = int(round(release * RATE))
    total = n + nr
    top = max(freq, glide_to or freq) * (1 + vibrato)
    partials = [(m, a) for m, a in partials if top * m < 0.45 * RATE]  # no aliasing
    phase = [0.0] * len(partials)
    for i in range(total):
        t = i / RATE
        f = freq if glide_to is None else freq * (glide_to / freq) ** min(1.0, t / dur)
        if vibrato:
            f *= 1 + vibrato * math.sin(TAU * 5.5 * t) * min(1.0, t / 0.25)
        env = min(1.0, t / attack) if attack > 0 else 1.0
        if decay is not None:
            env *= math.exp(-t / decay)
        if i >= n:
            env *= 1 - (i - n) / max(1, nr)
        s = 0.0
        for k, (mul, a) in enumerate(partials):
            phase[k] += TAU * f * mul / RATE
            s += a * math.sin(phase[k])
        j = n0 + i
        if wrap:
            x[j % len(x)] += amp * env * s
        elif j < len(x):
            x[j] += amp * env * s

class Biquad:
    """Band-pass / low-pass / high-pass (cookbook formulas)."""
    def __init__(self, kind, f, q=0.7):
        w = TAU * f / RATE; a = math.sin(w) / (2 * q); c = math.cos(w)
        if kind == "bp":
            b = (a, 0.0, -a)
        elif kind == "lp":
            b = ((1 - c) / 2, 1 - c, (1 - c) / 2)
        else:
            b = ((1 + c) / 2, -(1 + c), (1 + c) / 2)
        a0 = 1 + a
        self.b = [v / a0 for v in b]; self.a = [-2 * c / a0, (1 - a) / a0]
        self.z = [0.0, 0.0, 0.0, 0.0]
    def __call__(self, v):
        b, a, z = self.b, self.a, self.z
        y = b[0] * v + b[1] * z[0] + b[2] * z[1] - a[0] * z[2] - a[1] * z[3]
        z[1], z[0], z[3], z[2] = z[0], v, z[2], y
        return y

def add_noise(x, start, dur, amp, rng, kind="bp", f=2000.0, q=1.0, f_end=None, attack=0.001,
              decay=None, release=0.005):
    n0 = int(round(start * RATE)); n = int(round(dur * RATE))
    flt = Biquad(kind, f, q)
    for i in range(n):
        t = i / RATE
        if f_end is not None and i % 32 == 0:
            z = flt.z
            flt = Biquad(kind, f * (f_end / f) ** (t / dur), q); flt.z = z
        env = min(1.0, t / attack)
        if decay is not None:
            env *= math.exp(-t / decay)
        if t > dur - release:
            env *= max(0.0, (dur - t) / release)
        j = n0 + i
        if j < len(x):
            x[j] += amp * env * flt(rng.uniform(-1, 1))

def fade_out(x, seconds):
    n = int(seconds * RATE)
    for i in range(n):
        x[len(x) - n + i] *= 1 - i / n

PLUCK = ((1, 1.0), (2, 0.25), (3, 0.08))
BELL = ((1, 1.0), (2.76, 0.35), (5.4, 0.12))
BOX = ((1, 1.0), (4, 0.12), (6.1, 0.04))

# Button: a soft, short wooden tick.
x = buf(0.09)
add_tone(x, 0, 0.07, 1500, 0.8, ((1, 1.0), (2.3, 0.2)), attack=0.001, decay=0.012, glide_to=950)
add_noise(x, 0, 0.006, 0.3, random.Random(1), "bp", 3500, 1.5)
fade_out(x, 0.01); write("button", x)

# Bubble-wrap pops: a bright noise snap over a falling blip, three sizes.
for idx, (f0, f1, snap, seed) in enumerate(((950, 380, 3200, 11), (1150, 450, 3800, 12), (780, 300, 2700, 13)), 1):
    x = buf(0.14)
    add_noise(x, 0, 0.008, 0.9, random.Random(seed), "bp", snap, 1.2, decay=0.003)
    add_tone(x, 0.002, 0.05, f0, 0.6, ((1, 1.0), (2, 0.15)), attack=0.001, decay=0.018, glide_to=f1)
    fade_out(x, 0.02); write(f"bubble0{idx}", x)

# Light: a rising three-note sparkle for the meter.
x = buf(0.8)
for k, n in enumerate((84, 88, 91)):  # C6 E6 G6
    add_tone(x, k * 0.06, 0.6, midi(n), 0.45, BELL, attack=0.002, decay=0.16)
add_tone(x, 0.18, 0.5, midi(96), 0.15, ((1, 1.0),), attack=0.002, decay=0.1)
fade_out(x, 0.1); write("light", x)

# Plate set on the table: a ceramic clink with a small bounce and a low thud.
x = buf(0.45)
clink = ((1, 1.0), (1.61, 0.6), (2.38, 0.35), (3.3, 0.2))
add_tone(x, 0, 0.4, 1850, 0.5, clink, attack=0.0005, decay=0.06)
add_tone(x, 0.07, 0.3, 1850, 0.2, clink, attack=0.0005, decay=0.04)
add_tone(x, 0, 0.1, 150, 0.5, ((1, 1.0),), attack=0.001, decay=0.03, glide_to=110)
add_noise(x, 0, 0.01, 0.25, random.Random(21), "hp", 4000, 0.7, decay=0.003)
fade_out(x, 0.08); write("platet", x)

# Cut: a knife swish ending on the board.
x = buf(0.34)
add_noise(x, 0, 0.22, 0.6, random.Random(31), "bp", 1800, 2.0, f_end=6500, attack=0.06, release=0.06)
add_tone(x, 0.2, 0.1, 260, 0.5, ((1, 1.0), (2.1, 0.3)), attack=0.001, decay=0.025)
add_noise(x, 0.2, 0.012, 0.3, random.Random(32), "bp", 2500, 1.0, decay=0.004)
fade_out(x, 0.04); write("cut", x)

# Separate: a sugar piece snapping off, a crisp crack with a few crumbs.
x = buf(0.3)
rng = random.Random(41)
add_noise(x, 0, 0.02, 1.0, rng, "hp", 2500, 0.8, decay=0.006)
add_tone(x, 0, 0.05, 520, 0.5, ((1, 1.0), (2.7, 0.3)), attack=0.0005, decay=0.015, glide_to=300)
add_noise(x, 0, 0.08, 0.5, rng, "bp", 1400, 1.2, decay=0.02)
for k in range(5):
    add_noise(x, 0.03 + k * 0.03 + rng.uniform(0, 0.015), 0.008, 0.35 * (0.8 ** k), rng, "bp",
              rng.uniform(3000, 5500), 2.0, decay=0.002)
fade_out(x, 0.04); write("separate", x)

# Win: a bright major arpeggio landing on a held chord with a sparkle on top.
x = buf(1.6)
for k, n in enumerate((72, 76, 79)):  # C5 E5 G5
    add_tone(x, k * 0.12, 0.3, midi(n), 0.5, PLUCK, attack=0.004, decay=0.22)
for n in (72, 76, 79, 84):  # C major chord, C6 on top
    add_tone(x, 0.36, 1.0, midi(n), 0.32, PLUCK, attack=0.006, decay=0.45, release=0.2)
for k, n in enumerate((96, 100, 103)):
    add_tone(x, 0.4 + k * 0.07, 0.5, midi(n), 0.12, BELL, attack=0.002, decay=0.12)
fade_out(x, 0.25); write("win", x)

# Fail: a gentle descending "wah-wah", the last note wobbling down.
x = buf(1.7)
brass = ((1, 1.0), (2, 0.45), (3, 0.2), (4, 0.08))
for k, n in enumerate((67, 66, 65)):  # G4 F#4 F4
    add_tone(x, k * 0.3, 0.24, midi(n), 0.45, brass, attack=0.03, decay=0.3, release=0.05)
add_tone(x, 0.9, 0.6, midi(64), 0.45, brass, attack=0.03, decay=0.5, release=0.15, glide_to=midi(62), vibrato=0.015)
fade_out(x, 0.2); write("fail", x)

# Music: 8 bars of 4/4 at 80 bpm (24 s), I-vi-IV-V twice. Every note tail wraps around the
# end of the buffer, so the loop joins its start without a seam.
BEAT = 0.75
BAR = 4 * BEAT
x = buf(8 * BAR)
chords = [(48, (60, 64, 67)), (45, (57, 60, 64)), (41, (57, 60, 65)), (43, (55, 59, 62))] * 2
PAD = ((1, 1.0), (2, 0.2))
for b, (root, tones) in enumerate(chords):
    t0 = b * BAR
    for n in tones:  # soft pad
        add_tone(x, t0, BAR, midi(n), 0.07, PAD, attack=0.5, release=0.8, wrap=True)
    for beat in (0, 2):  # bass on beats 1 and 3
        add_tone(x, t0 + beat * BEAT, 1.4, midi(root), 0.32, ((1, 1.0), (2, 0.3)), attack=0.01, decay=0.5, release=0.1, wrap=True)
    arp = [tones[0], tones[1], tones[2], tones[0] + 12, tones[2], tones[1], tones[2], tones[0] + 12]
    for k, n in enumerate(arp):  # music-box eighths
        add_tone(x, t0 + k * BEAT / 2, 0.7, midi(n + 12), 0.07, BOX, attack=0.003, decay=0.3, release=0.05, wrap=True)
melody = [  # (beat, length in beats, midi note)
    (0, 1, 76), (1, 1, 79), (2, 1, 81), (3, 1, 79),
    (4, 2, 76), (6, 1, 72), (7, 1, 74),
    (8, 1, 77), (9, 1, 81), (10, 1, 84), (11, 1, 81),
    (12, 3, 79), (15, 1, 74),
    (16, 1, 76), (17, 1, 79), (18, 1, 84), (19, 1, 83),
    (20, 2, 81), (22, 1, 76), (23, 1, 79),
    (24, 1, 77), (25, 1, 76), (26, 1, 74), (27, 1, 77),
    (28, 1, 74), (29, 1, 76), (30, 2, 74),
]
for beat, length, n in melody:
    add_tone(x, beat * BEAT, length * BEAT, midi(n), 0.22, PLUCK, attack=0.006, decay=0.35 + 0.25 * length, release=0.15, wrap=True)
write("bg", x)
PY

# ---------------------------------------------------------------------------------------------
# Voice lines. Girl: a high female voice; boy: a lower male one. The plain folder holds
# wordless or near-universal interjections, so every language hears something fitting; the
# English folder, looked up first for an English build, holds the lines that speak words.
# ---------------------------------------------------------------------------------------------
speak() {  # speak WHO TEXT OUTFILE
  local who="$1" text="$2" out="$3" raw="$TMP/raw.wav"
  case "$who" in
    girl) espeak-ng -v en-us+f4 -p 78 -s 165 -w "$raw" "$text"; local shift=250 ;;
    boy)  espeak-ng -v en-us+m3 -p 38 -s 160 -w "$raw" "$text"; local shift=-100 ;;
    *) echo "make_sounds: unknown speaker $who" >&2; exit 1 ;;
  esac
  # Trim silence at both ends with short fades (the end is faded while reversed), shift the
  # pitch, pad a little, peak -1 dBFS.
  sox -D "$raw" -r "$RATE" -c 1 -b 16 "$out" \
    silence 1 0.01 0.5% reverse silence 1 0.01 0.5% fade t 0.03 reverse fade t 0.005 \
    pitch "$shift" rate "$RATE" pad 0.02 0.04 gain -n -1
}

# name | speaker | words (plain folder)
while IFS='|' read -r name who text; do
  [[ -z "$name" || "$name" == \#* ]] && continue
  speak "$who" "$text" "$OUT/$name.wav"
done <<'EOF'
001_boy_plumtop|boy|Hmm? Hmm-hmm?
001_girl_yes|girl|Mm-hm!
001_girl_no|girl|Uh-uh!
001_girl_scream_2|girl|Aaah!
001_girl_scream_3|girl|Eeek!
001_girl_scream_4|girl|Waaah!
001_girl_yeah_1|girl|Yay!
001_girl_yeah_2|girl|Woo-hoo!
001_girl_yeah_3|girl|Yeah!
001_girl_yeah_4|girl|Hooray!
001_girl_eat|girl|Nom nom nom!
001_girl_vomit_1|girl|Blehh!
001_girl_vomit_2|girl|Ewww!
001_girl_pepper|girl|Hah! Fwoo!
001_girl_weep|girl|Boo hoo hoo!
001_girl_happy|girl|Hee hee!
002_girl_plumtop|girl|Hmm-hmm?
002_boy_yes|boy|Mm-hm!
002_boy_no|boy|Uh-uh!
002_boy_eat|boy|Munch munch!
002_boy_vomit_1|boy|Bleugh!
002_boy_vomit_2|boy|Yuck!
002_boy_pepper|boy|Hoo! Haah!
002_girl_unhappy|girl|Hmph!
002_girl_yeah|girl|Yeah!
002_girl_weep|girl|Waaah!
002_girl_laugh|girl|Ha ha ha!
001_boy_scream_1|boy|Aargh!
001_boy_scream_2|boy|Whoa!
001_boy_scream_3|boy|Noooo!
001_boy_scream_4|boy|Ugh!
001_boy_yeah_1|boy|Yeah!
001_boy_yeah_2|boy|Woo-hoo!
001_boy_yeah_3|boy|Ha ha!
001_boy_yeah_4|boy|Yes!
EOF

# name | speaker | words (English folder: the same clips with real words)
while IFS='|' read -r name who text; do
  [[ -z "$name" || "$name" == \#* ]] && continue
  speak "$who" "$text" "$OUT/English/$name.wav"
done <<'EOF'
001_boy_plumtop|boy|Hmm, can she eat it?
001_girl_yes|girl|Yes!
001_girl_no|girl|Nope!
001_girl_pepper|girl|Ah! Hot, hot!
002_girl_plumtop|girl|Your turn!
002_boy_yes|boy|Yes!
002_boy_no|boy|No way!
002_boy_pepper|boy|Whoa, spicy!
EOF

echo "make_sounds: wrote $(find "$OUT" -name '*.wav' | wc -l) clips to $OUT"
