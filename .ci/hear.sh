#!/usr/bin/env bash
# CI hears the game: level 1 is played in a window under a virtual display, its sound goes through a PulseAudio
# null sink, and the sink's monitor is recorded and measured (.ci/hear.py) against the game's sound log.
#   hear.sh WORK_DIR GAME [ARGS...]     e.g. hear.sh /tmp/x dotnet run --project src/Kingsmarch.Desktop -c Release --no-build --
# Prints one line; exits 1 when what is heard is wrong.
set -uo pipefail
work="$1"; shift
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/.." && pwd)"
for tool in pulseaudio parec xvfb-run; do
    command -v "$tool" >/dev/null || {
        apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq pulseaudio pulseaudio-utils xvfb xauth >/dev/null
        break
    }
done
mkdir -p "$work"
run="$work/pulse-run"; mkdir -p "$run"; chmod 700 "$run"
export XDG_RUNTIME_DIR="$run" PULSE_SERVER="unix:$run/native"
# Only the null sink and the socket. A stream of zeros keeps the sink running: an idle null sink's monitor
# records next to nothing, and the recording's samples must keep time with the clock.
pulseaudio --daemonize=yes --exit-idle-time=-1 --disallow-exit -n --log-target=file:"$run/pulse.log" \
    --load="module-native-protocol-unix auth-anonymous=1 socket=$run/native" \
    --load="module-null-sink sink_name=record rate=44100" 2>/dev/null
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink record
pacat -d record --format=s16le --rate=44100 --channels=1 --latency-msec=20 </dev/zero & zeros=$!

runs_failed=0
# record NAME FIXTURE FRAMES MUSIC_DB SFX_DB: one window run with the volumes stored (none: the store's defaults).
record() {
    local name="$1" fixture="$2" frames="$3" music="$4" sfx="$5" data="$work/$1-data"
    shift 5
    mkdir -p "$data"
    if [ "$music" != none ]; then
        printf '{ "version": 1, "values": { "MusicVolume": { "float": %s }, "SFXVolume": { "float": %s } } }\n' "$music" "$sfx" > "$data/store.json"
    fi
    parec -d record.monitor --format=s16le --channels=1 --rate=44100 --latency-msec=10 --file-format=wav "$work/$name.wav" & local rec=$!
    # The game starts once silence is being written, so the recording holds the music's first sample.
    for _ in $(seq 100); do [ "$(stat -c %s "$work/$name.wav" 2>/dev/null || echo 0)" -gt 20000 ] && break; sleep 0.05; done
    (cd "$repo" && timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" "$@" --level 1 --input "$fixture" --frames "$frames" \
        --window 1280x720 --data-dir "$data" --sound-log "$work/$name.log" >"$work/$name.out" 2>&1) || { echo "CI: the $name run failed: $(tail -n 3 "$work/$name.out")" >&2; runs_failed=1; }
    sleep 0.5; kill -INT "$rec" 2>/dev/null; wait "$rec" 2>/dev/null
    # When the recording stopped, by the game's clock: its first sample is that minus its length.
    date +%s.%N > "$work/$name.end"
}
gates=tests/fixtures/level1-gates.txt
record raised "$gates" 1200 0 0 "$@"
record music "$gates" 1800 0 -80 "$@"
record quieter "$gates" 1200 -10 -80 "$@"
record defaults "$gates" 1200 none none "$@"
record danger tests/fixtures/level1-fail.txt 1800 0 0 "$@"
kill "$zeros" 2>/dev/null
pulseaudio --kill 2>/dev/null
python3 "$here/hear.py" "$work" || exit 1
exit "$runs_failed"
