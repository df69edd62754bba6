#!/usr/bin/env bash
# Makes the voice lines of the table once, with espeak-ng's Korean voice, into small mono WAV files under
# src/Tesmor.Engine.Raylib/Assets/voices/ named after their clip names. The files are committed; run this again
# only to change a line. Needs espeak-ng and sox (apt-get install espeak-ng sox).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$root/src/Tesmor.Engine.Raylib/Assets/voices"
rate=11025
for tool in espeak-ng sox; do
  command -v "$tool" >/dev/null || { echo "make-voices: $tool is missing (apt-get install espeak-ng sox)" >&2; exit 1; }
done
mkdir -p "$out"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

# clip name | words | speed (words per minute) | pitch (0-99)
lines=(
  "one_go|원 고!|150|55"
  "two_go|투 고!|150|58"
  "three_go|쓰리 고!|150|62"
  "die_or_go|죽든 말든, 고!|160|60"
  "gazua|가즈아!|140|70"
  "aniway_go|어쨌든 고!|155|58"
  "tasty_eat|맛있다!|150|65"
  "thank_your_ppuck|뻑 고마워!|150|60"
  "sorry|싹쓸이, 미안해!|155|60"
  "im_ppuck|뻑이야!|145|55"
  "daldal|달달하네!|150|62"
  "aza|아싸!|140|72"
  "five_kwang|오광!|130|60"
  "godori|고도리!|135|62"
  "cheong|청단!|135|58"
  "hong|홍단!|135|60"
  "cho|초단!|135|58"
)

for line in "${lines[@]}"; do
  IFS='|' read -r name words speed pitch <<<"$line"
  espeak-ng -v ko -s "$speed" -p "$pitch" -a 100 -w "$tmp/$name.wav" "$words"
  # Trim the silence at both ends, make it louder and brighter, then down to a small mono file.
  sox -G "$tmp/$name.wav" -r "$rate" -c 1 -b 16 "$out/$name.wav" \
    silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse \
    highpass 120 treble 3 gain -n -1 pad 0 0.05
  echo "make-voices: $name.wav ($(stat -c %s "$out/$name.wav") bytes)"
done
