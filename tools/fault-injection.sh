#!/bin/sh
# Faults injected into real games on a real data folder, with figures: a bounded kill -9 loop during
# play (ROUNDS, default 30), SIGTERM with the embedded online services, and (as root) a tiny tmpfs that
# fills up during play or is read-only from the start, and ROUNDS kills while the
# parents' corner adds, renames or removes a child. Exits non-zero when a file did not load or a count went down.
set -e
cd "$(dirname "$0")/.."
exec dotnet run -c Release --project tools/FaultInjection -- "${1:-30}"
