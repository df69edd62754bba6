# Helpers for ./tesmor and ./test: install what is missing, start and stop a private PostgreSQL.
# Sourced, not run.

_tesmor_apt_updated=""
tesmor_apt() {
  if [ "$(id -u)" != 0 ]; then
    echo "setup: missing $*; install it with: sudo apt-get install $*" >&2
    return 1
  fi
  if [ -z "$_tesmor_apt_updated" ]; then
    DEBIAN_FRONTEND=noninteractive apt-get update -qq >/dev/null 2>&1 || true
    _tesmor_apt_updated=1
  fi
  echo "setup: installing $*" >&2
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$@" >/dev/null
}

tesmor_need_dotnet() {
  command -v dotnet >/dev/null || { echo "setup: the .NET 10 SDK is needed (dotnet on PATH)" >&2; exit 1; }
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}

tesmor_need_font() {
  # No pipe into grep -q here: under pipefail its early exit would fail the test and reinstall every run.
  local families=""
  command -v fc-list >/dev/null && families=$(fc-list : family 2>/dev/null)
  case "$families" in
    *[Nn]anum*) ;;
    *) tesmor_apt fontconfig fonts-nanum || true ;;
  esac
  # The window's native library needs GL and a sound library even when it runs silent.
  local libs; libs=$(ldconfig -p 2>/dev/null)
  case "$libs" in *libGL.so.1*) ;; *) tesmor_apt libgl1 libglx-mesa0 || true ;; esac
  case "$libs" in *libasound.so.2*) ;; *) tesmor_apt libasound2 || true ;; esac
  # The window library loads the X libraries itself at start-up (they are not linked, so nothing pulls them in).
  local x missing=()
  for x in libX11.so.6:libx11-6 libXrandr.so.2:libxrandr2 libXcursor.so.1:libxcursor1 libXi.so.6:libxi6 libXinerama.so.1:libxinerama1; do
    case "$libs" in *"${x%%:*}"*) ;; *) missing+=("${x#*:}") ;; esac
  done
  if [ ${#missing[@]} -gt 0 ]; then tesmor_apt "${missing[@]}" || true; fi
}

tesmor_need_xvfb() {
  command -v Xvfb >/dev/null || tesmor_apt xvfb xauth || true
}

# The data-file tests read the system calls of a writer to see each file reach the disk before it is renamed.
tesmor_need_strace() {
  command -v strace >/dev/null || tesmor_apt strace || true
}

_tesmor_pg_bin() {
  local d
  for d in /usr/lib/postgresql/*/bin; do
    [ -x "$d/initdb" ] && { echo "$d"; return 0; }
  done
  command -v initdb >/dev/null && { dirname "$(command -v initdb)"; return 0; }
  return 1
}

tesmor_need_postgres() {
  _tesmor_pg_bin >/dev/null || tesmor_apt postgresql || true
}

# Starts a throw-away PostgreSQL cluster under DIR on a free loopback port; sets TESMOR_PG_STARTED to its
# connection string. Runs the server as the unprivileged "postgres" user when started as root.
tesmor_start_postgres() {
  local dir=$1 bin port user run
  bin=$(_tesmor_pg_bin) || return 1
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])' 2>/dev/null || echo 55432)
  mkdir -p "$dir/pg"
  user=$(id -un)
  run=()
  if [ "$(id -u)" = 0 ]; then
    id postgres >/dev/null 2>&1 || useradd -r -M postgres 2>/dev/null || return 1
    chown -R postgres "$dir/pg"; chmod 755 "$dir"
    user=postgres
    run=(runuser -u postgres --)
  fi
  "${run[@]}" "$bin/initdb" -D "$dir/pg/data" -U tesmor --auth=trust -E UTF8 >"$dir/pg/initdb.log" 2>&1 || return 1
  "${run[@]}" "$bin/pg_ctl" -D "$dir/pg/data" -l "$dir/pg/server.log" -w -t 30 \
    -o "-c listen_addresses=127.0.0.1 -p $port -k $dir/pg -c fsync=off -c max_connections=300" start >/dev/null || return 1
  TESMOR_PG_STARTED="Host=127.0.0.1;Port=$port;Username=tesmor;Database=postgres"
  echo "$bin" >"$dir/pg/bin"
}

tesmor_stop_postgres() {
  local dir=$1
  [ -f "$dir/pg/bin" ] || return 0
  local bin; bin=$(cat "$dir/pg/bin")
  if [ "$(id -u)" = 0 ]; then
    runuser -u postgres -- "$bin/pg_ctl" -D "$dir/pg/data" -m fast stop >/dev/null 2>&1
  else
    "$bin/pg_ctl" -D "$dir/pg/data" -m fast stop >/dev/null 2>&1
  fi
}
