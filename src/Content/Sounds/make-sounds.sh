#!/usr/bin/env bash
# Makes the game's sound clips with sox: 16-bit mono 44.1 kHz WAV files in ../Data/Sounds, named as
# the sound table's AudioPath ("Sounds/BtnClick1" is Data/Sounds/BtnClick1.wav).
#
#   bash src/Content/Sounds/make-sounds.sh
#
# Every run gives the same files (-R: repeatable noise, -D: no dither). Sources are mixed at a level
# that leaves headroom (sox clips above full scale inside its chain, float files or not), and the last
# step normalises each clip to its peak level. sox warns of any clipping.
set -euo pipefail
cd "$(dirname "$0")"
OUT=../Data/Sounds
TMP=$(mktemp -d)
trap 'rm -rf "$TMP"' EXIT
mkdir -p "$OUT"

RATE=44100
WORK=(-e floating-point -b 32)

# -V2 shows warnings, among them any clipping.
sx() { sox -R -D -V2 "$@"; }
calc() { awk "BEGIN { printf \"%.6f\", $* }"; }

# gen NAME LENGTH SYNTH-AND-EFFECTS... : a mono work file from synth. Noise starts at half level
# ("vol 0.5"), leaving its filters headroom.
gen() {
    local name=$1 len=$2
    shift 2
    sx -r "$RATE" -c 1 -n "${WORK[@]}" "$TMP/$name.wav" synth "$len" "$@"
}

# note NAME FREQ LENGTH [DECAY] : a bell-like note (fundamental, octave and twelfth) with a 4 ms attack
# and an exponential decay of 100 dB over DECAY seconds, cut at LENGTH and faded smoothly to silence.
note() {
    local name=$1 f=$2 len=$3 decay=${4:-1.6}
    sx -r "$RATE" -c 3 -n "${WORK[@]}" "$TMP/$name.wav" \
        synth "$decay" sine "$f" sine "$(calc "$f*2")" sine "$(calc "$f*3")" \
        remix 1v0.70,2v0.22,3v0.08 \
        fade q 0.004 fade l 0 "$decay" "$decay" \
        trim 0 "$len" fade h 0 "$len" "$(calc "$len*0.25")"
}

# pluck NAME FREQ LENGTH : a plucked-string note with a soft end.
pluck() {
    local name=$1 f=$2 len=$3
    gen "$name" "$len" pluck "$f" fade q 0.003 "$len" "$(calc "$len*0.3")"
}

# at NAME SRC SECONDS : SRC delayed by SECONDS of silence (and a second of silence after it).
at() { sx "$TMP/$2.wav" "$TMP/$1.wav" pad "$3" 1; }

# mix NAME SRC... : the sources played together, each scaled by 1 / their number so the sum cannot clip.
mix() {
    local name=$1
    shift
    mixat "$(calc "1/$#")" "$name" "$@"
}

# mixat LEVEL NAME SRC... : the sources played together, each at LEVEL.
mixat() {
    local level=$1 name=$2
    shift 2
    local args=()
    for s in "$@"; do args+=(-v "$level" "$TMP/$s.wav"); done
    sx -m "${args[@]}" "$TMP/$name.wav"
}

# song NAME LENGTH NOTE-SECONDS-PAIRS... : notes placed at their start times.
song() {
    local name=$1 len=$2
    shift 2
    local parts=() i=0
    while [ $# -gt 0 ]; do
        at "$name.p$i" "$1" "$2"
        parts+=("$name.p$i")
        i=$((i + 1))
        shift 2
    done
    mix "$name.m" "${parts[@]}"
    sx "$TMP/$name.m.wav" "$TMP/$name.wav" trim 0 "$len" fade h 0 "$len" 0.05
}

# out NAME [PEAK-DB] : the finished clip, normalised to PEAK-DB (default -3 dBFS).
out() {
    sx "$TMP/$1.wav" -r "$RATE" -c 1 -b 16 -e signed-integer "$OUT/$1.wav" gain -n "${2:--3}"
}

# loop NAME LENGTH CROSSFADE : makes work file NAME loop seamlessly. NAME must be LENGTH + CROSSFADE
# long and peak below 0.7; its last CROSSFADE seconds fade out over the fading-in start, so the end of
# the loop runs on into its own beginning. Equal-power (quarter-sine) fades suit noise.
loop() {
    local name=$1 len=$2 xf=$3
    sx "$TMP/$name.wav" "$TMP/$name.body.wav" trim 0 "$len" fade q "$xf"
    sx "$TMP/$name.wav" "$TMP/$name.tail.wav" trim "$len" "$xf" fade q 0 "$xf" "$xf"
    mixat 1 "$name.loop" "$name.body" "$name.tail"
    sx "$TMP/$name.loop.wav" "$TMP/$name.wav" trim 0 "$len"
}

# ------------------------------------------------------------------ interface sounds (1001001-1001018)

# BtnClick1: a short, bright tick that drops in pitch.
gen BtnClick1 0.05 sine 2200/1300 fade q 0.002 0.05 0.045
out BtnClick1 -4

# BtnClick2: a rounder, lower pop.
gen BtnClick2 0.07 sine 950/480 fade q 0.003 0.07 0.06
out BtnClick2 -4

# OpenDialog: two quick rising notes.
note od1 784 0.16 0.9
note od2 1175 0.3 1.2
song OpenDialog 0.36 od1 0 od2 0.07
out OpenDialog -4

# OpenLootBox: an airy whoosh opening onto a sparkling arpeggio.
gen olb.w 0.5 pinknoise vol 0.5 highpass 900 lowpass 5000 fade h 0.25 0.5 0.25 vol 0.35
note olb1 1047 0.3 1.0
note olb2 1319 0.3 1.0
note olb3 1568 0.3 1.0
note olb4 2093 0.5 1.4
song OpenLootBox 0.95 olb.w 0 olb1 0.22 olb2 0.3 olb3 0.38 olb4 0.46
out OpenLootBox

# RefreshPage: a soft swish.
gen RefreshPage 0.32 pinknoise vol 0.5 highpass 700 lowpass 4500 fade h 0.12 0.32 0.2
out RefreshPage -8

# SelectGun: a two-part metallic click, like a gun being cocked.
gen sg1 0.035 whitenoise vol 0.5 band 3200 900 fade l 0.001 0.035 0.034
gen sg2 0.05 whitenoise vol 0.5 band 1900 600 fade l 0.001 0.05 0.049
gen sg3 0.06 sine 2600/2400 fade l 0.001 0.06 0.059 vol 0.3
song SelectGun 0.22 sg1 0 sg2 0.1 sg3 0.1
out SelectGun -4

# GetBox: a soft thump with a chime on top.
gen gb.t 0.18 sine 150/55 fade q 0.003 0.18 0.15
note gb1 1047 0.35 1.0
note gb2 1568 0.4 1.2
song GetBox 0.5 gb.t 0 gb1 0.06 gb2 0.12
out GetBox

# BuySuccess: a coin "ka-ching", two quick high notes.
note bs1 1976 0.09 0.6
note bs2 2637 0.42 1.1
song BuySuccess 0.5 bs1 0 bs2 0.075
out BuySuccess -4

# CardTurnOver: a papery flip-flap.
gen ct1 0.06 whitenoise vol 0.5 band 2600 1800 fade h 0.01 0.06 0.05
gen ct2 0.07 whitenoise vol 0.5 band 1800 1400 fade h 0.01 0.07 0.06
song CardTurnOver 0.17 ct1 0 ct2 0.08
out CardTurnOver -6

# Tab1: a light, quiet tick.
gen Tab1 0.035 sine 2600/2000 fade q 0.002 0.035 0.03
out Tab1 -9

# BtnClick3: a bubbly upward click.
gen BtnClick3 0.08 sine 520/1500 fade q 0.003 0.08 0.06
out BtnClick3 -4

# BoxStartUnlock: a rising, ratcheting sweep.
gen BoxStartUnlock 0.6 sine 300/950 tremolo 22 70 fade q 0.01 0.6 0.12
out BoxStartUnlock -5

# BoxUnlocked: a bright major chord with a sparkle above.
note bu1 1047 0.8 1.8
note bu2 1319 0.8 1.8
note bu3 1568 0.8 1.8
note bu4 2093 0.6 1.4
song BoxUnlocked 0.85 bu1 0 bu2 0.015 bu3 0.03 bu4 0.12
out BoxUnlocked

# Bubble: a quick "bloop".
gen Bubble 0.15 sine 320/1200 fade h 0.01 0.15 0.1
out Bubble -5

# GetAward (1001015): a short fanfare, C major arpeggio held at the top.
note ga1 523 0.2 1.0
note ga2 659 0.2 1.0
note ga3 784 0.2 1.0
note ga4 1047 0.75 2.0
note ga5 1319 0.7 2.0
song GetAward 1.1 ga1 0 ga2 0.11 ga3 0.22 ga4 0.33 ga5 0.36
out GetAward

# WaitAward (1001016): a soft drum roll that swells, the moment before a reward.
gen WaitAward 1.2 brownnoise vol 0.5 lowpass 1400 highpass 120 tremolo 16 85 fade t 1.0 1.2 0.2
out WaitAward -6

# UpgradeSuccess: a quick rising G major arpeggio ending in a sparkle.
note us1 784 0.2 0.9
note us2 988 0.2 0.9
note us3 1175 0.2 0.9
note us4 1568 0.6 1.6
note us5 3136 0.35 0.8
song UpgradeSuccess 0.9 us1 0 us2 0.07 us3 0.14 us4 0.21 us5 0.27
out UpgradeSuccess

# Unlock: a click and an opening two-note chime.
gen ul.c 0.03 whitenoise vol 0.5 band 2800 900 fade l 0.001 0.03 0.029
note ul1 1319 0.25 1.0
note ul2 1760 0.4 1.3
song Unlock 0.5 ul.c 0 ul1 0.04 ul2 0.14
out Unlock -4

# ------------------------------------------------------------------ the game's own sounds

# waterloop NAME "LAYER-A" "LAYER-B" "MODULATION" : water from two filtered noise layers, gently
# modulated, made into a 2 s seamless loop. Modulation rates are whole periods in 2 s, so the loop's
# crossfade joins equal phases.
waterloop() {
    local name=$1
    # shellcheck disable=SC2086 # the layers and modulation are effect lists, split on purpose
    gen "$name.a" 2.25 $2
    # shellcheck disable=SC2086
    gen "$name.b" 2.25 $3
    mix "$name.n" "$name.a" "$name.b"
    # shellcheck disable=SC2086
    sx "$TMP/$name.n.wav" "$TMP/$name.wav" $4
    loop "$name" 2.0 0.25
    out "$name" -6
}

# WaterRunning: the stream leaving the gun, with a slow swell (1.5 Hz and 4 Hz).
waterloop WaterRunning \
    "pinknoise vol 0.5 highpass 350 lowpass 5200 equalizer 1800 1.2q 3" \
    "brownnoise vol 0.5 highpass 120 lowpass 900 vol 0.45" \
    "tremolo 1.5 18 tremolo 4 8"

# WaterHit: the stream splattering on a surface; brighter, with a faster, busier flutter (6 Hz and 11 Hz).
waterloop WaterHit \
    "whitenoise vol 0.5 highpass 600 lowpass 7000 equalizer 3200 1q 4" \
    "pinknoise vol 0.5 highpass 200 lowpass 1500 vol 0.5" \
    "tremolo 6 30 tremolo 11 20"

# WinFanfare: a confetti pop, then a bright rising fanfare that ends on a chord.
gen wf.pop 0.12 whitenoise vol 0.5 lowpass 3000 highpass 150 fade l 0.002 0.12 0.11
gen wf.thump 0.15 sine 180/60 fade q 0.002 0.15 0.13 vol 0.7
note wf1 523 0.22 1.0
note wf2 659 0.22 1.0
note wf3 784 0.22 1.0
note wf4 1047 1.2 2.6
note wf5 1319 1.2 2.6
note wf6 1568 1.2 2.6
note wf7 2093 0.9 2.0
song WinFanfare 1.8 wf.pop 0 wf.thump 0 wf1 0.12 wf2 0.24 wf3 0.36 wf4 0.5 wf5 0.51 wf6 0.52 wf7 0.62
out WinFanfare

# StarDing: one clear bell note for a star lighting up.
note StarDing 1568 0.7 1.6
out StarDing -4

# Splash: water landing: a noise burst that dies away with a low "bloop" under it.
gen sp.n 0.45 whitenoise vol 0.5 highpass 250 lowpass 3800 fade l 0.003 0.45 0.44
gen sp.b 0.2 sine 300/110 fade q 0.004 0.2 0.18 vol 0.5
song Splash 0.45 sp.n 0 sp.b 0.01
out Splash -4

# PerfectSparkle: a quick, high, glittering arpeggio for the perfect marker.
note ps1 2093 0.25 0.9
note ps2 2637 0.25 0.9
note ps3 3136 0.45 1.2
note ps4 4186 0.4 1.0
song PerfectSparkle 0.75 ps1 0 ps2 0.06 ps3 0.12 ps4 0.2
out PerfectSparkle -5

echo "sounds written to $(cd "$OUT" && pwd)"
