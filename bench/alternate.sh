#!/bin/bash
# Runs the board benchmark from two builds in turn, one process each, and prints each side's per-process medians
# and their median. On a machine whose speed changes from process to process (a busy virtual machine), only such an
# alternating set compares two builds fairly.
#
# usage: bench/alternate.sh DIR_A DIR_B ROUNDS [board arguments...]
#   DIR_A, DIR_B  checkouts built with `dotnet build Cryptstep.slnx -c Release` (e.g. a git worktree of an older commit)
#   e.g.          bench/alternate.sh ../old . 10 --rows 200 --runs 100 --warmup 40
set -euo pipefail
a=$1; b=$2; rounds=$3; shift 3
dll=bench/Benchmarks/bin/Release/net10.0/Cryptstep.Benchmarks.dll
for side in "$a" "$b"; do
  [ -f "$side/$dll" ] || { echo "no benchmark build in $side (run: dotnet build Cryptstep.slnx -c Release there)" >&2; exit 2; }
done

out=$(mktemp)
trap 'rm -f "$out"' EXIT
for ((i = 0; i < rounds; i++)); do
  for side in "$a" "$b"; do
    # The last line: "build + clear of the longest board: X ms ..."
    ms=$(dotnet "$side/$dll" board "$@" | tail -1 | sed -E 's/.*board: ([0-9.]+) ms.*/\1/')
    echo "$side $ms" >> "$out"
  done
done

for side in "$a" "$b"; do
  grep "^$side " "$out" | awk '{print $2}' | sort -n | awk -v side="$side" '
    { v[NR] = $1; list = list " " $1 }
    END { m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%s: median %.3f ms of %d processes:%s\n", side, m, NR, list }'
done
