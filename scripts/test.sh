#!/usr/bin/env bash
# Builds everything and runs every test project; ends with one summary line.
set -uo pipefail
cd "$(dirname "$0")/.."
log=$(mktemp)
dotnet test GoStop.slnx -c Release -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# One "Passed!/Failed!" line per test project; sum them.
summary=$(grep -E '(Passed|Failed)! +- +Failed: ' "$log" | awk -F'[:,]' '
  { f += $2; p += $4; s += $6 }
  END { line = p+0 " passed, " f+0 " failed"; if (s > 0) line = line ", " s " skipped"; print line }')
rm -f "$log"
if [ "$status" -ne 0 ] && [ "$summary" = "0 passed, 0 failed" ]; then
  echo "build or test run failed"
fi
echo "$summary"
exit "$status"
