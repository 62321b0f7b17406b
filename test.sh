#!/usr/bin/env bash
# Runs every test project of the solution and ends with one line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
results="$(pwd)/.tmp/test-results"
rm -rf "$results"; mkdir -p "$results"
dotnet test VoiceClient.sln --logger "trx" --results-directory "$results" "$@"
code=$?
passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  c=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$c"); fl=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$c")
  t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$c"); e=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$c")
  passed=$((passed + ${p:-0})); failed=$((failed + ${fl:-0})); skipped=$((skipped + ${t:-0} - ${e:-0}))
done
# A build failure or a crashed test host produces no counts: count it as a failure.
if [ $code -ne 0 ] && [ $failed -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed, $skipped skipped"
exit $code
