#!/usr/bin/env bash
# Regenerates every sample media file the server publishes, into content/media/:
#   audio/inductions/  spoken relaxation guidance over a soft bed (espeak-ng + sox)
#   audio/music/       procedural pads, drones and noise (sox)
#   audio/previews/    one preview per technique and track, each larger than 200 000 bytes
#                      (the app treats a smaller cached preview as a broken download)
#   videos/            the narrated slide video of the first article (ffmpeg)
# Needs: sox, espeak-ng, ffmpeg and the DejaVu fonts (Debian: apt-get install -y sox espeak-ng ffmpeg fonts-dejavu-core).
# The generated files are committed, so nobody else needs these tools.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/content/media"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

voice="en-gb+f3"
rate=22050
font=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf

mkdir -p "$out/audio/inductions" "$out/audio/music" "$out/audio/previews" "$out/videos"

need_size() { # file minimum-bytes
    local size
    size=$(stat -c %s "$1")
    if [ "$size" -le "$2" ]; then
        echo "$1 is only $size bytes; it must be larger than $2" >&2
        exit 1
    fi
}

to_ogg() { ffmpeg -nostdin -loglevel error -y -i "$1" -ac 1 -c:a libvorbis -q:a "$3" "$2"; }

# Vorbis is variable-rate and calm sound packs small, so a preview is encoded at rising quality
# until it is past the 200 000 bytes below which the app counts a preview as a broken download.
preview_ogg() { # input output
    local quality
    for quality in 4 6 8 10; do
        ffmpeg -nostdin -loglevel error -y -i "$1" -ac 1 -ar 44100 -c:a libvorbis -q:a "$quality" "$2"
        if [ "$(stat -c %s "$2")" -gt 200000 ]; then
            return
        fi
    done
}
to_mp3() { ffmpeg -nostdin -loglevel error -y -i "$1" -ac 1 -c:a libmp3lame -b:a "$3" "$2"; }
to_wav() { sox "$1" -r "$rate" -c 1 -b 16 "$2"; }

# Speaks a script of one sentence per line, with a pause after each; "..." on its own line is a longer pause.
narrate() { # script-file output-wav
    local n=0 parts=()
    while IFS= read -r line; do
        n=$((n + 1))
        if [ "$line" = "..." ]; then
            sox -n -r "$rate" -c 1 "$work/part$n.wav" trim 0 4
        else
            espeak-ng -v "$voice" -s 118 -p 38 -g 4 -w "$work/raw$n.wav" "$line"
            sox "$work/raw$n.wav" -r "$rate" -c 1 "$work/part$n.wav" pad 0.3 2.2
        fi
        parts+=("$work/part$n.wav")
    done < "$1"
    sox "${parts[@]}" "$2" gain -n -3
}

# A soft bed under the voice: low drone, warm noise, both breathing slowly.
bed() { # seconds output-wav
    sox -n -r "$rate" -c 1 "$work/bed-a.wav" synth "$1" sine 110 tremolo 0.06 50 gain -26
    sox -n -r "$rate" -c 1 "$work/bed-b.wav" synth "$1" sine 164.8 tremolo 0.045 60 gain -30
    sox -n -r "$rate" -c 1 "$work/bed-c.wav" synth "$1" brownnoise lowpass 420 tremolo 0.08 70 gain -24
    sox -m "$work/bed-a.wav" "$work/bed-b.wav" "$work/bed-c.wav" "$2" fade q 4 "$1" 5
}

induction() { # name script-file format
    local voice_wav="$work/$1-voice.wav" seconds
    narrate "$2" "$voice_wav"
    seconds=$(sox --i -D "$voice_wav")
    seconds=$(printf '%.0f' "$(echo "$seconds + 8" | bc)")
    bed "$seconds" "$work/$1-bed.wav"
    sox "$voice_wav" "$work/$1-voice-padded.wav" pad 3 5
    sox -m -v 1 "$work/$1-voice-padded.wav" -v 0.9 "$work/$1-bed.wav" "$work/$1.wav" trim 0 "$seconds" gain -n -2
    # The preview is the opening of the guidance.
    sox "$work/$1.wav" "$work/$1-preview.wav" trim 0 32 fade q 1 32 3
    case "$3" in
        ogg) to_ogg "$work/$1.wav" "$out/audio/inductions/$1.ogg" 1
             preview_ogg "$work/$1-preview.wav" "$out/audio/previews/$1-preview.ogg" ;;
        mp3) to_mp3 "$work/$1.wav" "$out/audio/inductions/$1.mp3" 48k
             to_mp3 "$work/$1-preview.wav" "$out/audio/previews/$1-preview.mp3" 64k ;;
        wav) to_wav "$work/$1.wav" "$out/audio/inductions/$1.wav"
             to_wav "$work/$1-preview.wav" "$out/audio/previews/$1-preview.wav" ;;
    esac
}

# A pad: each tone swells and fades at its own slow pace, so the chord keeps changing.
pad() { # seconds output-wav noise-filter tone...
    local seconds=$1 output=$2 noise=$3 i=0 parts=()
    shift 3
    for tone in "$@"; do
        i=$((i + 1))
        local speed depth
        speed=$(echo "0.021 + 0.013 * $i" | bc -l)
        depth=$((50 + (i * 7) % 40))
        sox -n -r "$rate" -c 1 "$work/tone$i.wav" synth "$seconds" sine "$tone" tremolo "$speed" "$depth" gain -22
        parts+=("$work/tone$i.wav")
    done
    # shellcheck disable=SC2086
    sox -n -r "$rate" -c 1 "$work/noise.wav" synth "$seconds" $noise
    sox -m "${parts[@]}" "$work/noise.wav" "$output" reverb 70 50 100 fade q 6 "$seconds" 8 gain -n -4
}

music() { # name seconds format noise-filter tone...
    local name=$1 seconds=$2 format=$3
    shift 3
    pad "$seconds" "$work/$name.wav" "$@"
    sox "$work/$name.wav" "$work/$name-preview.wav" trim 20 40 fade q 2 40 3
    case "$format" in
        ogg) to_ogg "$work/$name.wav" "$out/audio/music/$name.ogg" 0
             preview_ogg "$work/$name-preview.wav" "$out/audio/previews/$name-preview.ogg" ;;
        mp3) to_mp3 "$work/$name.wav" "$out/audio/music/$name.mp3" 48k
             to_mp3 "$work/$name-preview.wav" "$out/audio/previews/$name-preview.mp3" 64k ;;
    esac
}

cat > "$work/breath.txt" <<'TEXT'
Welcome. Find a comfortable position, and let your eyes close when you are ready.
...
Take a slow breath in through your nose.
And let it go, gently, through your mouth.
Again, breathe in slowly, filling your chest and your belly.
And breathe out, a little longer than you breathed in.
Let your breath find its own easy rhythm now.
...
With every breath out, let your shoulders drop a little lower.
Notice the air, cool as it comes in, and warm as it goes out.
Now we will count down from ten, one number with each breath out.
Ten. Nine. Eight.
Seven. Six. Five.
Four. Three. Two.
One.
...
You are calm, and relaxed, and completely at ease.
Your mind is quiet and open.
Stay with this easy breathing, and listen to the words that follow.
TEXT

cat > "$work/body.txt" <<'TEXT'
Lie down or sit back, and let your body be fully supported.
Close your eyes, and take one deep breath.
...
Bring your attention to your feet. Curl your toes tightly, and hold.
And release. Feel the tension flow away.
Now tense the muscles of your legs. Hold them firm.
And let them go. Your legs feel heavy and warm.
Make a fist with both hands, and tighten your arms.
And release. Let your hands fall open.
Lift your shoulders up towards your ears, and hold.
And let them drop. Feel the difference.
Gently scrunch up your face, your eyes, your forehead.
And relax. Your face is smooth and soft.
...
Your whole body is heavy, loose and comfortable.
Each breath takes you deeper into relaxation.
You are calm, and ready to listen.
TEXT

cat > "$work/garden.txt" <<'TEXT'
Close your eyes, and breathe slowly and deeply.
Imagine that you stand at the top of ten wide, gentle steps.
At the bottom is a quiet garden, a place that belongs only to you.
With each step down, you feel more relaxed.
Ten. Nine. Eight. Seven.
Six. Five. Four.
Three. Two. One.
...
You step into your garden. The air is soft and warm.
You hear leaves moving in a light breeze.
Find a comfortable place to sit, and let yourself settle.
Here you are safe. Here you are calm.
Here your mind is open to new and helpful ideas.
...
Rest here now, and let the words that follow sink in deeply.
TEXT

induction breath-by-breath "$work/breath.txt" ogg
induction body-release "$work/body.txt" mp3
induction quiet-garden "$work/garden.txt" wav

music evening-drift 200 ogg "pinknoise lowpass 700 tremolo 0.05 60 gain -30" 110 164.81 220 277.18
music deep-ocean 210 mp3 "brownnoise lowpass 500 tremolo 0.09 85 gain -18" 55 82.41 110
music morning-light 190 ogg "pinknoise highpass 2000 lowpass 6000 tremolo 0.07 60 gain -36" 261.63 329.63 392 493.88

# "- No Music": a whisper of noise, long enough to outlast every technique, since the program ends
# when the music does. A constant bit rate keeps the file from shrinking below the cache's minimum.
sox -n -r "$rate" -c 1 "$work/no-music.wav" synth 360 brownnoise lowpass 200 gain -60
to_mp3 "$work/no-music.wav" "$out/audio/music/no-music.mp3" 32k
sox -n -r "$rate" -c 1 -b 16 "$out/audio/previews/no-music-preview.wav" synth 6 brownnoise lowpass 200 gain -60

# The explainer video: four slides, each as long as its narration.
slides=(
    "Welcome to Solvenna|Welcome to Solvenna. Let us see how to build your own relaxation program."
    "1. Choose a technique|First, choose a relaxation technique. Listen to its preview, then pick the one you like."
    "2. Record ten affirmations|Next, write or choose ten affirmations, and record each one in your own voice."
    "3. Music, volumes, play|Then choose your music, set the volumes, and save. Play your program whenever you want to relax."
)
list="$work/slides.txt"
: > "$list"
i=0
for slide in "${slides[@]}"; do
    i=$((i + 1))
    title="${slide%%|*}"
    speech="${slide#*|}"
    espeak-ng -v "$voice" -s 130 -p 38 -w "$work/say$i.wav" "$speech"
    sox "$work/say$i.wav" -r 44100 -c 1 "$work/slide$i.wav" pad 0.5 1.2
    seconds=$(sox --i -D "$work/slide$i.wav")
    ffmpeg -nostdin -loglevel error -y \
        -f lavfi -i "gradients=s=640x360:c0=0x3a2760:c1=0x7a4f9e:c2=0xc06a9a:speed=0.015:d=$seconds:r=25" \
        -i "$work/slide$i.wav" \
        -vf "drawtext=fontfile=$font:text='$title':fontcolor=white:fontsize=38:x=(w-text_w)/2:y=(h-text_h)/2-20,drawtext=fontfile=$font:text='Solvenna':fontcolor=0xf0e6ff:fontsize=20:x=(w-text_w)/2:y=h-50" \
        -c:v libx264 -preset veryfast -crf 30 -pix_fmt yuv420p -c:a aac -b:a 96k -ar 44100 -ac 1 -shortest \
        "$work/slide$i.mp4"
    echo "file '$work/slide$i.mp4'" >> "$list"
done
ffmpeg -nostdin -loglevel error -y -f concat -safe 0 -i "$list" -c copy -movflags +faststart "$out/videos/solvenna-how-it-works.mp4"

for preview in "$out"/audio/previews/* "$out"/videos/*; do
    need_size "$preview" 200000
done
du -sh "$out"
ls -l "$out"/audio/* "$out"/videos
