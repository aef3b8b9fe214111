#!/usr/bin/env bash
# Speaks the navigator cues and cabin announcements with espeak-ng and finishes them with sox:
# 44100 Hz mono 16-bit WAV, trimmed, filtered and normalised. Announcements start with the
# two-tone cabin chime (Info-ENGLISH/seatBell.wav, made by SoundForge; built here if missing).
#
# Needs: espeak-ng, sox. Run from anywhere: tools/voices/make-voices.sh
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
out="$root/content/Sounds"
gps="$out/MiniMap-ENGLISH"
info="$out/Info-ENGLISH"
chime="$info/seatBell.wav"

# Navigator: clear female voice, a little slower than default. Driver: calm male voice.
gps_voice="en-us+f3"; gps_speed=150; gps_pitch=52
pa_voice="en-gb-x-rp"; pa_speed=145; pa_pitch=42

for tool in espeak-ng sox; do
    command -v "$tool" >/dev/null || { echo "make-voices: $tool is not installed" >&2; exit 1; }
done
mkdir -p "$gps" "$info"
if [[ ! -f "$chime" ]]; then
    dotnet run --project "$root/tools/SoundForge" -c Release -- --only seatBell
fi

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

# -R: repeatable output; -D: no dither, so reruns give identical files.
sx() { sox -R -D -V1 "$@"; }

# speak VOICE SPEED PITCH TEXT OUT: raw speech, resampled, silence trimmed at both ends.
speak() {
    espeak-ng -v "$1" -s "$2" -p "$3" -g 3 -a 90 -w "$tmp/raw.wav" "$4"
    sx "$tmp/raw.wav" -r 44100 -c 1 -b 16 "$5" gain -4 rate -v 44100 \
        silence 1 0.02 0.3% reverse silence 1 0.02 0.3% reverse
}

# Navigator: band-limited like a small dashboard speaker, lightly compressed.
nav() {
    local name="$1" text="$2"
    speak "$gps_voice" "$gps_speed" "$gps_pitch" "$text" "$tmp/speech.wav"
    sx "$tmp/speech.wav" "$gps/$name.wav" \
        sinc -a 70 280-4200 equalizer 2400 1.2q 3 \
        compand 0.005,0.15 -70,-70,-40,-30,-20,-14,0,-7 0 -90 0.005 \
        pad 0.06 0.12 norm -1.5
    echo "MiniMap-ENGLISH/$name.wav"
}

# Cabin: public-address speaker in a bus, chime first, then the voice.
announce() {
    local name="$1" text="$2"
    speak "$pa_voice" "$pa_speed" "$pa_pitch" "$text" "$tmp/speech.wav"
    sx "$tmp/speech.wav" "$tmp/pa.wav" \
        highpass 160 lowpass 6500 equalizer 2800 1q 3 \
        compand 0.005,0.2 -70,-70,-40,-30,-20,-14,0,-7 0 -90 0.005 \
        reverb 12 60 25 pad 1.15 0.2
    sx -m -v 0.55 "$chime" -v 1.0 "$tmp/pa.wav" "$tmp/mix.wav"
    sx "$tmp/mix.wav" "$info/$name.wav" highpass 40 norm -1.5
    echo "Info-ENGLISH/$name.wav"
}

nav clipRight        "Turn right."
nav clipLeft         "Turn left."
nav clipStraight     "Continue straight ahead."
nav clipExitRight    "Take the exit on the right."
nav clipExitLeft     "Take the exit on the left."
nav clipStart        "Navigation started. Follow the route."
nav clipDestination  "You have reached your destination."
nav clipWarning      "Warning! Please slow down."

announce niceJourney       "We wish you a pleasant journey."
announce journeyStarting   "Dear passengers, welcome aboard. Our journey is starting. Please fasten your seat belts."
announce journeyEnding     "Dear passengers, we have arrived at our destination. Thank you for travelling with us."
announce journeyResting    "Dear passengers, we are taking a short break at this rest area."
announce journeyRestEnding "Our break is over. Please take your seats, the journey continues."
announce cateringStarting  "Our catering service is starting. Enjoy your refreshments."
announce captainInfo       "This is your driver speaking. We will reach our destination soon."
