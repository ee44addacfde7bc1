#!/usr/bin/env bash
# The reliability run, on purpose and outside ./test.sh: seeded table mutations, damaged fonts, bad settings and
# UI font files, content update faults, and malformed request bodies against SQLite and (when the PostgreSQL
# binaries are installed) a throwaway PostgreSQL cluster. Prints the counts of each kind of outcome.
#   scripts/reliability.sh            (MUTATIONS=1000 FONTS=5000 REQUESTS=10000 by default)
set -uo pipefail
cd "$(dirname "$0")/.."
MUTATIONS=${MUTATIONS:-1000}
FONTS=${FONTS:-5000}
REQUESTS=${REQUESTS:-10000}
work=$(mktemp -d /tmp/acu-reliability-XXXXXX)
pg_dir=""
trap 'stop_pg; rm -rf "$work"' EXIT

dotnet build -c Release bench/Bench.csproj -nologo -v quiet -clp:ErrorsOnly || exit 1
bench=bench/bin/Release/net10.0/Bench.dll

echo "== damaged fonts ($FONTS seeds; a crash ends the process and the run goes on after its seed)"
first=0 crashes=0 hangs=0
: > "$work/fonts.txt"
while [ "$first" -lt "$FONTS" ]; do
  timeout 900 dotnet "$bench" reliability fonts "$first" $((FONTS - first)) > "$work/chunk.txt" 2>&1
  code=$?
  if [ "$code" -eq 0 ]; then grep -A50 '^fonts ' "$work/chunk.txt" >> "$work/fonts.txt"; break; fi
  last=$(grep '^font seed' "$work/chunk.txt" | tail -1 | awk '{print $3}')
  if [ "$code" -eq 124 ]; then hangs=$((hangs + 1)); what=hung; else crashes=$((crashes + 1)); what="crashed (exit $code)"; fi
  echo "  font seed ${last:-?} $what: $(grep -m1 -E 'Exception|Fatal' "$work/chunk.txt")"
  # The seeds before the fault ran whole: count them as the process would have.
  done_ok=$(( ${last:-$first} - first ))
  [ "$done_ok" -gt 0 ] && dotnet "$bench" reliability fonts "$first" "$done_ok" 2>/dev/null | grep -A50 '^fonts ' >> "$work/fonts.txt"
  first=$(( ${last:-$first} + 1 ))
done
awk -v c="$crashes" -v h="$hangs" '/^fonts / { gsub(",", ""); r += $4; d += $8; o += $11 }
  END { printf "fonts: refused %d, loaded and drawn %d, other exceptions %d, crashes %d, hangs %d\n", r, d, o, c, h }' "$work/fonts.txt"
grep '^  ' "$work/fonts.txt" || true

echo "== bad settings and UI font files"
timeout 600 dotnet "$bench" reliability settings | grep -E '^(bad|  )' || echo "  the run itself failed (exit $?)"

echo "== content update faults"
timeout 600 dotnet "$bench" reliability updates | grep -E '^(update|  )' || echo "  the run itself failed (exit $?)"
echo "== content updates killed (-9) at a random moment of their install (${KILLS:-40} rounds)"
timeout 1800 dotnet "$bench" reliability update-kill "${KILLS:-40}" | grep -E '^installs' || echo "  the run itself failed (exit $?)"

pg_user=""
stop_pg() {
  if [ -n "$pg_dir" ] && [ -d "$pg_dir/data" ]; then
    $pg_user "$pg_bin/pg_ctl" -D "$pg_dir/data" -m immediate stop >/dev/null 2>&1 || true
  fi
  [ -n "$pg_dir" ] && rm -rf "$pg_dir"
  pg_dir=""
}
start_pg() {
  pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  [ -n "$pg_bin" ] && [ -x "$pg_bin/initdb" ] || return 1
  pg_dir=$(mktemp -d /tmp/acu-reliability-pg-XXXXXX)
  if [ "$(id -u)" -eq 0 ]; then id -u postgres >/dev/null 2>&1 || return 1; chown postgres "$pg_dir"; pg_user="runuser -u postgres --"; fi
  $pg_user "$pg_bin/initdb" -D "$pg_dir/data" -A trust -U postgres -E UTF8 --no-sync >/dev/null || return 1
  pg_port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
  $pg_user "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/log.txt" -w -t 60 \
    -o "-p $pg_port -k $pg_dir -c listen_addresses=127.0.0.1 -c max_connections=200" start >/dev/null || return 1
  $pg_user "$pg_bin/psql" -h 127.0.0.1 -p "$pg_port" -U postgres -c "CREATE DATABASE reliability" >/dev/null || return 1
  pg="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=reliability"
}

echo "== malformed request bodies ($REQUESTS per database)"
pg=""
start_pg || { pg=""; echo "  PostgreSQL not available: SQLite only"; }
timeout 900 dotnet "$bench" reliability requests "$REQUESTS" ${pg:+"$pg"} || echo "  the run itself failed (exit $?)"

echo "== malformed request members (the server tests' seeded 10,000 per database)"
dotnet test tests/Server.Tests/Server.Tests.csproj -nologo --filter "FullyQualifiedName~TenThousandMalformed" 2>&1 | grep -E '^(Passed|Failed)!|  Failed ' || true

echo "== seeded table mutations ($MUTATIONS)"
ACUATLAS_MUTATIONS=$MUTATIONS ACUATLAS_MUTATION_REPORT="$work/mutations.txt" \
  dotnet test tests/App.Tests/App.Tests.csproj -nologo --filter "FullyQualifiedName~MutationExperimentTests" 2>&1 | grep -E '^(Passed|Failed)!' || true
[ -f "$work/mutations.txt" ] && cat "$work/mutations.txt"
