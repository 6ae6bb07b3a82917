#!/usr/bin/env bash
# Builds the ambience, door, padlock, gate, pick-up and interface sounds of content/sounds/ (Ogg Vorbis,
# mono, 22.05 kHz) from sox synthesis only. Repeatable: sox runs with -R (fixed noise seeds), so the same
# sox gives the same files. Usage: tools/sounds/make-sounds.sh [OUTPUT_DIR]  (default content/sounds)
set -euo pipefail
command -v sox >/dev/null || { echo "sox is missing: apt-get install -y sox libsox-fmt-all" >&2; exit 2; }
here=$(cd "$(dirname "$0")" && pwd)
out=${1:-"$here/../../content/sounds"}
mkdir -p "$out/ambience" "$out/objects" "$out/ui"
tmp=$(mktemp -d); trap 'rm -rf "$tmp"' EXIT
S="sox -R -q"
R=22050

# One cricket: a chirp of three 22 ms pulses, then a pause; repeated for the loop's length.
cricket() { # name pitch pause length
  $S -n -r $R "$tmp/p.wav" synth 0.022 sine "$2" fade t 0.004 0.022 0.008 pad 0 0.018
  $S "$tmp/p.wav" "$tmp/p.wav" "$tmp/p.wav" "$tmp/$1-c.wav" pad 0 "$3"
  local n; n=$(awk -v l="$4" -v p="$3" 'BEGIN { printf "%d", l / (0.12 + p) }')
  $S "$tmp/$1-c.wav" "$tmp/$1.wav" repeat "$n" trim 0 "$4"
}

# Yard: soft gusting wind under two crickets a little apart in pitch and rhythm.
len=16
$S -n -r $R "$tmp/wind.wav" synth $len brownnoise lowpass 420 tremolo 0.11 70 gain -4
cricket c1 4700 0.55 $len
cricket c2 4150 0.83 $len
$S -m -v 0.9 "$tmp/wind.wav" -v 0.10 "$tmp/c1.wav" -v 0.07 "$tmp/c2.wav" "$tmp/yard.wav"
$S "$tmp/yard.wav" -C 2 "$out/ambience/yard.ogg" fade t 0.4 $len 0.4 gain -n -8

# Menu: a low, slow wind with a faint hum.
$S -n -r $R "$tmp/mwind.wav" synth $len brownnoise lowpass 260 tremolo 0.07 80
$S -n -r $R "$tmp/hum.wav" synth $len sine 55 sine 82.5 remix 1,2 gain -18
$S -m "$tmp/mwind.wav" "$tmp/hum.wav" "$tmp/menu.wav"
$S "$tmp/menu.wav" -C 2 "$out/ambience/menu.ogg" fade t 0.5 $len 0.5 gain -n -9

# Door: a wooden creak (a slowly bending, rough resonance), then a soft knock of it stopping.
$S -n -r $R "$tmp/creak.wav" synth 1.1 sawtooth 180-120 synth 1.1 sine fmod 9 bandpass 700 300 tremolo 23 60 fade t 0.05 1.1 0.3
$S -n -r $R "$tmp/knock.wav" synth 0.18 brownnoise lowpass 300 fade t 0.002 0.18 0.16 pad 1.0
$S -m "$tmp/creak.wav" "$tmp/knock.wav" "$tmp/door.wav" gain -n -3

# Padlock, locked: two short metal rattles.
$S -n -r $R "$tmp/rattle.wav" synth 0.09 pinknoise bandpass 3200 900 fade t 0.001 0.09 0.08 synth 0.09 sine amod 2600 pad 0 0.06
$S "$tmp/rattle.wav" "$tmp/rattle.wav" -C 2 "$out/objects/padlock_locked.ogg" gain -n -4
# Padlock opening: a click and a ring.
$S -n -r $R "$tmp/click.wav" synth 0.03 whitenoise highpass 2000 gain -3 fade t 0.001 0.03 0.025
$S -n -r $R "$tmp/ring.wav" synth 0.5 sine 2350 sine 3520 remix 1,2 fade t 0.002 0.5 0.48 gain -10 pad 0.03

# The shed opening: the padlock's click and ring, then the door's creak (the one door the Yard has).
$S "$tmp/door.wav" "$tmp/door-late.wav" pad 0.35
$S -m "$tmp/click.wav" "$tmp/ring.wav" "$tmp/open.wav"
$S -m "$tmp/open.wav" "$tmp/door-late.wav" -C 2 "$out/objects/shed_open.ogg" gain -n -3

# Gate: an iron hinge squeal and the latch.
$S -n -r $R "$tmp/squeal.wav" synth 0.9 sine 900-1150 synth 0.9 square amod 31 bandpass 1000 400 fade t 0.08 0.9 0.3
$S -n -r $R "$tmp/latch.wav" synth 0.08 pinknoise bandpass 1800 600 fade t 0.001 0.08 0.07 pad 0.85
$S -m "$tmp/squeal.wav" "$tmp/latch.wav" -C 2 "$out/objects/gate.ogg" gain -n -5

# Pick-up: a short cloth rustle and a soft two-note chime.
$S -n -r $R "$tmp/rustle.wav" synth 0.16 pinknoise bandpass 2500 1500 fade t 0.02 0.16 0.1
$S -n -r $R "$tmp/chime.wav" synth 0.35 sine 880 fade t 0.005 0.35 0.3 gain -8 pad 0.05 : synth 0.4 sine 1320 fade t 0.005 0.4 0.35 gain -10
$S -m "$tmp/rustle.wav" "$tmp/chime.wav" -C 2 "$out/objects/pickup.ogg" gain -n -5

# Interface: a dry click for a press.
$S -n -r $R "$tmp/uiclick.wav" synth 0.04 sine 1400 synth 0.04 whitenoise mix fade t 0.001 0.04 0.035 lowpass 5000
$S "$tmp/uiclick.wav" -C 2 "$out/ui/click.ogg" gain -n -6

echo "wrote $(find "$out/ambience" "$out/objects" "$out/ui" -name '*.ogg' | wc -l) sounds to $out"
