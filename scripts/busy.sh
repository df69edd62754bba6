#!/usr/bin/env bash
# Runs a command while every core is kept busy, the way a shared CI machine is: one spinning process per core
# (or per --per-core N times the cores), stopped when the command ends. Prints the load average at the start and
# at the end, and exits with the command's status.
#
#   scripts/busy.sh ./test                      # the whole suite on a loaded machine
#   scripts/busy.sh --per-core 3 ./test --filter FullyQualifiedName~Online
#   scripts/busy.sh --repeat 3 ./test           # three runs in a row, stopping at the first failure
set -uo pipefail
per_core=1
repeat=1
while [ $# -gt 0 ]; do
  case "$1" in
    --per-core) per_core=$2; shift 2 ;;
    --repeat) repeat=$2; shift 2 ;;
    -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) break ;;
  esac
done
[ $# -gt 0 ] || { echo "busy: a command to run is needed (see --help)" >&2; exit 2; }

spinners=()
stop() {
  [ ${#spinners[@]} -gt 0 ] && kill "${spinners[@]}" 2>/dev/null
  wait "${spinners[@]}" 2>/dev/null
  spinners=()
}
trap stop EXIT INT TERM

n=$(( $(nproc) * per_core ))
for _ in $(seq "$n"); do
  ( while :; do :; done ) &
  spinners+=($!)
done
echo "busy: $n spinning processes; load average $(cut -d' ' -f1-3 /proc/loadavg)" >&2

status=0
for i in $(seq "$repeat"); do
  "$@"
  status=$?
  echo "busy: run $i of $repeat ended with $status; load average $(cut -d' ' -f1-3 /proc/loadavg)" >&2
  [ "$status" = 0 ] || break
done
exit "$status"
