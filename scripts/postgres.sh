#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for tests, load runs and trying two nodes by hand.
#   scripts/postgres.sh start DIR [setting=value ...]   initialises DIR (if new) and starts the server on a free
#                                                       port of 127.0.0.1; prints its connection string
#   scripts/postgres.sh stop DIR                         stops it (DIR stays; delete it to throw the data away)
# PostgreSQL refuses to run as root, so as root the server runs as the "postgres" user the Debian package makes.
# The superuser's password is random, written to DIR/password and given only in the printed connection string.
set -euo pipefail

command=${1:-}
dir=${2:-}
if [ -z "$command" ] || [ -z "$dir" ]; then
  echo "usage: $0 start|stop DIR [setting=value ...]" >&2
  exit 2
fi
shift 2

bin=${THREEMILL_PG_BIN:-}
if [ -z "$bin" ]; then
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
fi
if [ -z "$bin" ] || [ ! -x "$bin/pg_ctl" ]; then
  echo "PostgreSQL's server is not installed (apt-get install postgresql, or set THREEMILL_PG_BIN)" >&2
  exit 1
fi

as_owner() {
  if [ "$(id -u)" = 0 ]; then
    runuser -u postgres -- "$@"
  else
    "$@"
  fi
}

mkdir -p "$dir"
dir=$(cd "$dir" && pwd)
data="$dir/data"

case "$command" in
start)
  if [ "$(id -u)" = 0 ]; then
    chown postgres: "$dir"
  fi
  chmod 700 "$dir"
  if [ ! -f "$data/PG_VERSION" ]; then
    password=$(head -c 18 /dev/urandom | base64 | tr '+/' 'xy')
    as_owner bash -c "umask 077; printf '%s\n' '$password' > '$dir/password'"
    as_owner "$bin/initdb" -D "$data" -U postgres --auth=scram-sha-256 --pwfile="$dir/password" \
      --encoding=UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 || { cat "$dir/initdb.log" >&2; exit 1; }
  fi
  password=$(as_owner cat "$dir/password")
  # A free port: one nobody answers on now. The server then takes it or fails to start, and another is tried.
  for _ in $(seq 1 20); do
    port=$(( 20000 + RANDOM % 40000 ))
    if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
      continue
    fi
    options="-p $port -c listen_addresses=127.0.0.1 -c unix_socket_directories='$dir' -c max_connections=300"
    for setting in "$@"; do
      options="$options -c $setting"
    done
    if as_owner "$bin/pg_ctl" -D "$data" -l "$dir/server.log" -o "$options" -w -t 60 start >/dev/null; then
      echo "$port" | as_owner tee "$dir/port" >/dev/null
      echo "Host=127.0.0.1;Port=$port;Username=postgres;Password=$password"
      exit 0
    fi
  done
  echo "PostgreSQL did not start; see $dir/server.log" >&2
  exit 1
  ;;
stop)
  if [ -f "$data/postmaster.pid" ]; then
    as_owner "$bin/pg_ctl" -D "$data" -m fast -w stop >/dev/null
  fi
  ;;
*)
  echo "usage: $0 start|stop DIR [setting=value ...]" >&2
  exit 2
  ;;
esac
