#!/usr/bin/env bash
# Power cuts under a game that saves every frame, on a real ext4 file system on a loop device.
#
# A small ext4 image is mounted through a loop device (direct I/O, so what the file system sent to its "disk" is in
# the image file at once). A game that changes its record and asks for a save every frame (60 frames a second, see
# tests/SaveCrashChild) plays on it. At a random moment the game is frozen (SIGSTOP) and the image is copied as the
# disk holds it then: what the page cache had not yet written is lost, as at a power cut. The copy is mounted (the
# journal is replayed) and the game's own loader reads it. Each cut must load a whole record, the newest whole one of
# the files on the copy, losing at most 2 s of play.
#
# Needs root (losetup, mount) and the .NET SDK. Usage: sudo tools/power-cut-test.sh [CUTS]   (default 20)
set -euo pipefail

cuts=${1:-20}
max_lost_frames=120   # 2 s at 60 frames a second
here=$(cd "$(dirname "$0")/.." && pwd)

if [ "$(id -u)" != 0 ]; then echo "power-cut-test: needs root (losetup, mount)" >&2; exit 2; fi
for tool in losetup mkfs.ext4 mount umount dotnet; do
    command -v "$tool" >/dev/null || { echo "power-cut-test: $tool is missing" >&2; exit 2; }
done

work=$(mktemp -d /tmp/power-cut.XXXXXX)
live_dev=""; cut_dev=""; child=""
cleanup() {
    [ -n "$child" ] && kill -KILL "$child" 2>/dev/null || true
    mountpoint -q "$work/cut" && umount "$work/cut" || true
    [ -n "$cut_dev" ] && losetup -d "$cut_dev" 2>/dev/null || true
    mountpoint -q "$work/live" && umount "$work/live" || true
    [ -n "$live_dev" ] && losetup -d "$live_dev" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

echo "building the saving game ..."
dotnet build -c Release -v q -nologo "$here/tests/SaveCrashChild" -o "$work/bin" >/dev/null
game=(dotnet "$work/bin/Timberholm.SaveCrashChild.dll")
export DOTNET_EnableDiagnostics=0

truncate -s 64M "$work/disk.img"
mkfs.ext4 -q -F "$work/disk.img"
mkdir -p "$work/live" "$work/cut"
live_dev=$(losetup --find --show --direct-io=on "$work/disk.img")
mount "$live_dev" "$work/live"
mkdir -p "$work/live/data"

failed=0; worst=0
for cut in $(seq 1 "$cuts"); do
    out="$work/run.$cut"
    "${game[@]}" write "$work/live/data" >"$out" &
    child=$!
    for _ in $(seq 1 200); do [ -s "$out" ] && break; sleep 0.05; done
    started=$(head -1 "$out")
    case "$started" in ready*) ;; *) echo "cut $cut: the game started with '$started'"; failed=1; break ;; esac
    # Between 1 and 4 s of play, then the power goes.
    sleep "$(awk -v r=$RANDOM 'BEGIN { printf "%.2f", 1 + 3 * r / 32767 }')"
    kill -STOP "$child"
    last=$(tail -n 2 "$out" | grep -E '^[0-9]+$' | tail -1)
    cp --sparse=always "$work/disk.img" "$work/cut.img"
    kill -KILL "$child"; wait "$child" 2>/dev/null || true; child=""

    cut_dev=$(losetup --find --show "$work/cut.img")
    mount "$cut_dev" "$work/cut"
    report=$("${game[@]}" load "$work/cut/data")
    umount "$work/cut"; losetup -d "$cut_dev"; cut_dev=""

    first=$(sed -n 1p <<<"$report"); files=$(sed -n 2p <<<"$report"); taken=$(sed -n 3p <<<"$report" | awk '{ print $3 }')
    set -- $first
    state=$1; loaded=$2; source=$3
    newest=$(grep -oE '=Whole:[0-9]+' <<<"$files" | cut -d: -f2 | sort -n | tail -1)
    lost=$(( last - loaded ))
    [ "$lost" -gt "$worst" ] && worst=$lost
    verdict=ok
    if [ "$state" != ready ]; then verdict="the loaded record mixes two frames"
    elif [ -n "$newest" ] && [ "$taken" != "$newest" ]; then verdict="loaded record $taken, but record $newest on the disk is whole"
    elif [ "$lost" -gt "$max_lost_frames" ]; then verdict="lost $lost frames"
    elif [ "$#" -gt 3 ]; then verdict="the load warned: ${*:4}"
    fi
    printf 'cut %2d: frame %5s made, %5s loaded from %-8s (record %s; %s) lost %4s frames (%.2f s): %s\n' \
        "$cut" "$last" "$loaded" "$source" "$taken" "$files" "$lost" "$(awk -v f="$lost" 'BEGIN { print f / 60 }')" "$verdict"
    [ "$verdict" = ok ] || failed=1
done

printf 'power-cut test: %d cuts, at most %d frames (%.2f s) lost: %s\n' "$cuts" "$worst" "$(awk -v f="$worst" 'BEGIN { print f / 60 }')" \
    "$([ $failed = 0 ] && echo passed || echo FAILED)"
exit $failed
