#!/usr/bin/env bash
# Builds once and runs every test project; window tests run under Xvfb when there is no display.
# Ends with one line "N passed, N failed[, N skipped]" and exits non-zero when anything failed.
set -u
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT

if ! dotnet build Slowblade.slnx -c Release -nologo -v quiet -clp:ErrorsOnly; then
  echo "0 passed, 1 failed"
  exit 1
fi

status=0
missing=0
for project in tests/*.Tests/*.Tests.csproj; do
  name=$(basename "$project" .csproj)
  cmd=(dotnet test "$project" -c Release --no-build --nologo
       --logger "trx;LogFileName=$name.trx" --results-directory "$results")
  if [[ $name == *Desktop* && -z "${DISPLAY:-}" ]]; then
    cmd=(xvfb-run -a -s "-screen 0 1280x1024x24" "${cmd[@]}")
  fi
  echo "== $name"
  "${cmd[@]}" || status=1
  if [[ ! -f "$results/$name.trx" ]]; then
    echo "$name produced no results"
    missing=$((missing + 1))
  fi
done

# Every level of the table must be cleared by the bot's knives and lost by waiting, with the plain,
# the fire and the lightning knife in hand, and with every last enemy fleeing; so must the second
# pass's first levels (47-60 replay 5-18 in the resolver's colours); the verifier counts as one test.
verified=1
for run in "--weapon knife" "--weapon fire" "--weapon lightning" "--escape" "--range 47 60"; do
  echo "== Slowblade.LevelVerifier $run"
  # shellcheck disable=SC2086
  if ! dotnet tools/Slowblade.LevelVerifier/bin/Release/net10.0/Slowblade.LevelVerifier.dll $run; then
    verified=0
    status=1
  fi
done

passed=$verified; failed=$((1 - verified)); skipped=0
for trx in "$results"/*.trx; do
  [[ -f $trx ]] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  get() { sed -n "s/.* $1=\"\([0-9]*\)\".*/\1/p" <<<"$counters"; }
  total=$(get total); executed=$(get executed); ok=$(get passed); bad=$(get failed)
  passed=$((passed + ${ok:-0}))
  failed=$((failed + ${bad:-0}))
  skipped=$((skipped + ${total:-0} - ${executed:-0}))
done
failed=$((failed + missing))

if (( skipped > 0 )); then
  echo "$passed passed, $failed failed, $skipped skipped"
else
  echo "$passed passed, $failed failed"
fi
(( failed == 0 && status == 0 ))
