#!/bin/sh
# Instructions per steady headless frame of a level list entry, counted by callgrind: the bench's "profile" run
# with 100 and with 400 measured frames after the same 300 warm-up frames, the difference over 300. Counts do not
# depend on what else the machine is doing. Tiered compilation is off, so the code is optimised from its first
# call (no warm-up to wait for, but no profile-guided tuning either: counts run above a long-warmed process's).
# Usage: bench/callgrind-frame.sh ENTRY   (after dotnet build bench -c Release)
set -e
entry=${1:?level list entry}
dir=$(cd "$(dirname "$0")" && pwd)
tmp=$(mktemp -d)
count() {
    DOTNET_TieredCompilation=0 DOTNET_gcConcurrent=0 PROFILE_FIRST_RUNS=0 \
        valgrind --tool=callgrind --callgrind-out-file="$tmp/$1.out" \
        dotnet "$dir/bin/Release/net10.0/Tidechase.Bench.dll" profile "$entry" 300 "$1" >/dev/null 2>"$tmp/$1.log"
    sed -n 's/^totals: *//p' "$tmp/$1.out"
}
short=$(count 100)
long=$(count 400)
rm -rf "$tmp"
echo "entry $entry: $(( (long - short) / 300 )) instructions per frame"
