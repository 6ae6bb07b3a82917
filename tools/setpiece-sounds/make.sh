#!/usr/bin/env bash
# Makes the set pieces' sound effects with sox (Debian: apt-get install sox libsox-fmt-all) into
# content/sounds/setpieces/: mono Ogg Vorbis, short, synthesised from noise and tones.
# Run from anywhere; the files are shipped, so players and CI never need sox.
set -eu
out="$(cd "$(dirname "$0")/../.." && pwd)/content/sounds/setpieces"
mkdir -p "$out"
tmp=$(mktemp -d)
r=(-r 44100 -c 1)
# Pistol: a sharp burst of noise with a fast fall and a low thump under it.
sox -n "${r[@]}" "$tmp/a.wav" synth 0.35 whitenoise gain -6 fade 0 0.35 0.33 lowpass 3800
sox -n "${r[@]}" "$tmp/b.wav" synth 0.25 sine 90 fade 0 0.25 0.24 gain -6
sox -m "$tmp/a.wav" "$tmp/b.wav" "$out/pistol_shot.ogg" gain -n -1
# Paper: a soft slide of filtered noise.
sox -n "${r[@]}" "$out/paper_slide.ogg" synth 0.4 pinknoise bandpass 2500 1500 fade q 0.08 0.4 0.2 gain -n -8
# Stamp: a dull knock on wood.
sox -n "${r[@]}" "$tmp/a.wav" synth 0.18 sine 140 fade 0 0.18 0.17 gain -2
sox -n "${r[@]}" "$tmp/b.wav" synth 0.05 brownnoise fade 0 0.05 0.045 gain -4
sox -m "$tmp/a.wav" "$tmp/b.wav" "$out/stamp_thump.ogg" gain -n -2
# The boss raising a coal: a low rising drone.
sox -n "${r[@]}" "$out/boss_prepare.ogg" synth 1.0 sawtooth 55-110 lowpass 600 tremolo 7 60 fade q 0.2 1.0 0.2 gain -n -6
# The throw: a whoosh.
sox -n "${r[@]}" "$out/boss_throw.ogg" synth 0.6 pinknoise bandpass 1500 1200 fade q 0.05 0.6 0.4 gain -n -5
# A coal striking: a crackling burst; striking an altar adds a deep crack.
sox -n "${r[@]}" "$out/coal_hit.ogg" synth 0.5 brownnoise fade 0 0.5 0.45 tremolo 31 80 gain -n -4
sox -n "${r[@]}" "$tmp/a.wav" synth 0.9 brownnoise fade 0 0.9 0.85 tremolo 23 70 gain -3
sox -n "${r[@]}" "$tmp/b.wav" synth 0.6 sine 48 fade 0 0.6 0.55
sox -m "$tmp/a.wav" "$tmp/b.wav" "$out/coal_hit_stone.ogg" gain -n -1
rm -rf "$tmp"
ls -l "$out"
