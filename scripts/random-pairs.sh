#!/usr/bin/env bash
# Starts N pairs of headless random-match runs at one instant against one fresh `tesmor serve` (a SQLite file in a
# scratch directory, or a private PostgreSQL started as ./test starts one), waits for every run, and prints how each
# ended: every run should end "ok", none "no opponent found". Exits 0 when all did.
#
#   scripts/random-pairs.sh                          # 50 pairs, SQLite, 1 game each
#   scripts/random-pairs.sh --pairs 20 --db postgres --games 2
#   scripts/random-pairs.sh --keep                   # keeps the scratch directory (the runs' JSON lines, the service log)
set -uo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
pairs=50 db=sqlite games=1 keep=0
while [ $# -gt 0 ]; do
  case "$1" in
    --pairs) pairs=$2; shift 2 ;;
    --db) db=$2; shift 2 ;;
    --games) games=$2; shift 2 ;;
    --keep) keep=1; shift ;;
    -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "random-pairs: unknown argument $1 (see --help)" >&2; exit 2 ;;
  esac
done
case "$db" in sqlite|postgres) ;; *) echo "random-pairs: --db is sqlite or postgres" >&2; exit 2 ;; esac

# shellcheck source=scripts/setup.sh
source "$root/scripts/setup.sh"
work="$(mktemp -d /tmp/tesmor-pairs.XXXXXX)"
serve_pid=""
runs=()
cleanup() {
  [ ${#runs[@]} -gt 0 ] && kill "${runs[@]}" 2>/dev/null
  [ -n "$serve_pid" ] && kill "$serve_pid" 2>/dev/null && wait "$serve_pid" 2>/dev/null
  [ "$db" = postgres ] && [ -z "${TESMOR_PG:-}" ] && tesmor_stop_postgres "$work"
  if [ "$keep" = 1 ]; then echo "random-pairs: kept $work" >&2; else rm -rf "$work"; fi
}
trap cleanup EXIT INT TERM

# The program is built once, before anything starts.
"$root/tesmor" --help >/dev/null || exit 1

if [ "$db" = postgres ]; then
  if [ -n "${TESMOR_PG:-}" ]; then
    # A schema of its own on the given server: nothing another run left there is searching.
    database="postgres:$TESMOR_PG;Search Path=pairs_$$_$RANDOM"
  else
    tesmor_need_postgres
    tesmor_start_postgres "$work" || { echo "random-pairs: PostgreSQL could not be started" >&2; exit 1; }
    database="postgres:$TESMOR_PG_STARTED"
  fi
else
  database="sqlite:$work/cloud.db"
fi
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
url="http://127.0.0.1:$port"
"$root/tesmor" serve --db "$database" --urls "$url" >"$work/serve.log" 2>&1 &
serve_pid=$!
for _ in $(seq 300); do
  curl -fs "$url/v1/health" >/dev/null 2>&1 && break
  kill -0 "$serve_pid" 2>/dev/null || { echo "random-pairs: the service did not start:" >&2; cat "$work/serve.log" >&2; exit 1; }
  sleep 0.1
done
echo "random-pairs: $pairs pairs ($((pairs * 2)) runs) of $games game(s) against $url on $db; load average $(cut -d' ' -f1-3 /proc/loadavg)" >&2

# Each run's device registers first, one at a time as the service's limit on registrations from one address lets
# it (Retry-After), so that every run starts at the same instant with its own credential in its data directory.
register() {
  local dir=$1 answer
  mkdir -p "$dir"
  while :; do
    answer=$(curl -s -D "$dir/.headers" -X POST "$url/v1/devices")
    if grep -q '^HTTP/[0-9.]* 200' "$dir/.headers"; then break; fi
    wait_for=$(grep -i '^retry-after:' "$dir/.headers" | tr -dc '0-9')
    sleep "${wait_for:-1}"
  done
  rm -f "$dir/.headers"
  (umask 077; python3 -c 'import json,sys; print(sys.argv[1]); print(json.loads(sys.argv[2])["credential"])' "$url" "$answer" >"$dir/cloud-credential")
}
for i in $(seq $((pairs * 2))); do register "$work/d$i"; done
echo "random-pairs: $((pairs * 2)) devices registered; starting every run at once" >&2

start=$(date +%s)
for i in $(seq $((pairs * 2))); do
  "$root/tesmor" autoplay --url "$url" --data "$work/d$i" --match random --games "$games" --seed "$i" \
    --json "$work/d$i.jsonl" >"$work/d$i.out" 2>"$work/d$i.err" &
  runs+=($!)
done
failed=0
for pid in "${runs[@]}"; do wait "$pid" || failed=$((failed + 1)); done
runs=()
seconds=$(( $(date +%s) - start ))

ok=0 none=0 other=0
for i in $(seq $((pairs * 2))); do
  end=$(grep '"event":"end"' "$work/d$i.jsonl" 2>/dev/null | tail -1)
  case "$end" in
    *'"result":"ok"'*) ok=$((ok + 1)) ;;
    *'no opponent found'*) none=$((none + 1)) ;;
    *) other=$((other + 1)); echo "random-pairs: run $i: ${end:-no end line} $(tail -1 "$work/d$i.err" 2>/dev/null)" >&2 ;;
  esac
done
echo "random-pairs: $((ok / 2)) matches of $pairs in ${seconds} s: $ok runs ok, $none \"no opponent found\", $other other; load average $(cut -d' ' -f1-3 /proc/loadavg)"
[ "$ok" = $((pairs * 2)) ] && [ "$failed" = 0 ]
