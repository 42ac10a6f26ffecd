"""Measures what .ci/hear.sh recorded against the game's sound logs and prints one line; exits 1 on a fault.

Each run is a WAV of the null sink's monitor (silence is exact zeros), the Unix time the recording stopped, and a
log of the sounds the game started, in Unix time: the recording's last sample is when it stopped, so each log line
has its place in the recording. The music-only run is the music alone: the other runs are lined up with it by
their music, and an event is audible when its 200 ms stand over the music there.
"""
import math
import sys
import wave
from array import array
from pathlib import Path

RATE = 44100
HOP = RATE // 200  # envelope frames of 5 ms


def load(path):
    with wave.open(str(path)) as w:
        if w.getnchannels() != 1 or w.getsampwidth() != 2 or w.getframerate() != RATE:
            raise SystemExit(f"{path}: expected 16-bit mono at {RATE} Hz")
        a = array("h")
        a.frombytes(w.readframes(w.getnframes()))
    return a


def sounds(path):
    """(seconds, frame, group, clip) for each line of a sound log."""
    out = []
    for line in Path(path).read_text().splitlines():
        if line.startswith("#") or not line.strip():
            continue
        t, frame, _, group, clip = line.split(maxsplit=4)
        out.append((float(t), int(frame), group, clip.rsplit("/", 1)[-1]))
    return out


def first_sound(x):
    return next((i for i, v in enumerate(x) if v != 0), None)


def envelope(x):
    """Mean square in 5 ms frames, full scale 1."""
    env = []
    for i in range(0, len(x) - HOP + 1, HOP):
        s = 0
        for v in x[i:i + HOP]:
            s += v * v
        env.append(s / HOP / 32768.0 ** 2)
    return env


def rms_db(env, start, end):
    """The RMS in dBFS of envelope frames start..end (clipped to the recording)."""
    part = env[max(0, start):max(0, min(end, len(env)))]
    if not part:
        return -math.inf
    mean = sum(part) / len(part)
    return 10 * math.log10(mean) if mean > 0 else -math.inf


def frames(seconds):
    return int(round(seconds * RATE / HOP))


def lag(env, ref, start, end, around, reach):
    """The shift (frames) of env against ref that best lines up ref's frames start..end, within around+-reach: the
    smallest difference of their levels in dB (a product of levels would favour the loud stretches)."""
    level = lambda v: 10 * math.log10(max(v, 1e-6))
    a = [level(v) for v in env]
    b = [level(v) for v in ref]
    best, best_score = 0, math.inf
    for d in range(around - reach, around + reach + 1):
        score = sum(abs(a[k + d] - b[k]) for k in range(start, end) if 0 <= k + d < len(a))
        if score < best_score:
            best, best_score = d, score
    return best


class Run:
    def __init__(self, work, name):
        self.name = name
        self.x = load(Path(work) / f"{name}.wav")
        self.log = sounds(Path(work) / f"{name}.log")
        self.began = float((Path(work) / f"{name}.end").read_text()) - len(self.x) / RATE
        self.start = first_sound(self.x)
        self.env = envelope(self.x)
        music = [s for s in self.log if s[2] == "music"]
        self.music = music[0] if music else None

    def at(self, unix):
        """The envelope frame of a Unix time."""
        return frames(unix - self.began)

    def music_at(self, seconds):
        """The envelope frame that many seconds into the music as heard."""
        return self.start // HOP + frames(seconds)

    def music_heard_after(self):
        """Seconds from the music's start in the game to its first sample heard."""
        return self.began + self.start / RATE - self.music[0]


def main(work):
    faults = []
    raised, music, quieter, defaults, danger = (Run(work, n) for n in ("raised", "music", "quieter", "defaults", "danger"))

    # The store's defaults (-80 dB) are silence, though the game started its music and its sounds.
    loudest = max((abs(v) for v in defaults.x), default=0)
    if loudest > 32768 * 10 ** (-80 / 20):
        faults.append(f"at the stored defaults the output peaks at {20 * math.log10(loudest / 32768):.1f} dBFS, not silence")
    if defaults.music is None or len(defaults.log) < 4:
        faults.append("the defaults run started too few sounds to show that they are silent")

    for run in (raised, music, quieter, danger):
        if run.start is None or run.music is None:
            raise SystemExit(f"CI: the {run.name} run was not heard at all (no music in its recording or log)")
        # The music comes with the level: started in its first frames and heard at once.
        if run.music[1] > 2 or run.music_heard_after() > 0.5:
            faults.append(f"{run.name}: the music started at frame {run.music[1]} and was heard {run.music_heard_after():.2f} s later")
    # ... and plays on without a break (its quietest 100 ms stay well above silence).
    quiet_frames = [k for k in range(music.music_at(1.0), music.music_at(29.0)) if rms_db(music.env, k - 10, k + 10) < -50]
    if quiet_frames:
        faults.append(f"the music falls silent for a moment {(quiet_frames[0] - music.start // HOP) * HOP / RATE:.2f} s after it starts")

    # Raising the music by 10 dB in the settings raises what is heard by 10 dB.
    step = rms_db(music.env, music.music_at(1.5), music.music_at(18.5)) - rms_db(quieter.env, quieter.music_at(1.5), quieter.music_at(18.5))
    if abs(step - 10) > 1:
        faults.append(f"the music 10 dB up in the settings is {step:.2f} dB louder in the recording")

    # Each event sound: its onset comes within 100 ms of its frame, and its 200 ms stand 3 dB over the music alone.
    offsets, rises, quiet = [], [], []
    for run in (raised, danger):
        # Where the music alone was at each frame of this run: the same time into the music, then lined up closely.
        shift = lag(music.env, run.env, run.music_at(1.5), run.music_at(12.0), music.start // HOP - run.start // HOP, frames(0.3))
        for t, frame, group, clip in run.log:
            if group != "sfx":
                continue
            k = run.at(t)
            # The onset: the first 20 ms from 250 ms before the frame on that stay 3 dB over the music alone.
            over = [0 <= j + shift < len(music.env) and j < len(run.env) and run.env[j] > 2 * music.env[j + shift] + 1e-7
                    for j in range(k - frames(0.25), k + frames(0.25))]
            onset = next((i for i in range(len(over) - 3) if all(over[i:i + 4])), None)
            if clip == "GateChime":
                if onset is None:
                    faults.append(f"{run.name}: the gate's sound at frame {frame} is not heard")
                else:
                    offsets.append((onset - frames(0.25)) * HOP / RATE * 1000)
            rise = rms_db(run.env, k, k + frames(0.2)) - rms_db(music.env, k + shift, k + shift + frames(0.2))
            rises.append((rise, clip))
            if rise < 3:
                quiet.append(f"{clip} at frame {frame} ({rise:.1f} dB)")
    late = [o for o in offsets if abs(o) > 100]
    if late or not offsets:
        faults.append(f"the gate sounds came {', '.join(f'{o:+.0f}' for o in offsets)} ms from their frames")
    if quiet:
        faults.append(f"{len(quiet)} event sounds are not 3 dB over the music: {'; '.join(quiet[:5])}")
    if not any(clip == "KingDanger" for _, clip in rises):
        faults.append("the king's low-health warning did not sound in the lost level")

    for f in faults:
        print(f"CI: sound: {f}", file=sys.stderr)
    worst = min(rises) if rises else (math.nan, "none")
    print(f"CI: the game was heard: music from frame {raised.music[1]} ({max(r.music_heard_after() for r in (raised, music, quieter, danger)) * 1000:.0f} ms to the speaker at most), gate sounds {', '.join(f'{o:+.0f}' for o in offsets)} ms from their frames, "
          f"{len(rises)} event sounds at least {worst[0]:.1f} dB over the music ({worst[1]}), 10 dB up in the settings {step:.2f} dB up, "
          f"defaults silent (peak {loudest} of 32768)" + ("" if not faults else f"; {len(faults)} faults"))
    return 1 if faults else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1]))
