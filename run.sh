#!/usr/bin/env bash
# Builds Kerbdash in Release and starts it; every argument goes to `kerbdash`
# (e.g. ./run.sh --help, ./run.sh prefs list).
set -euo pipefail
cd "$(dirname "$0")"
. scripts/setup.sh
kerbdash_ensure_dotnet
kerbdash_ensure_packages $KERBDASH_RUNTIME_PACKAGES
build_log="$(mktemp)"
if ! dotnet build src/Kerbdash/Kerbdash.csproj -c Release -nologo -v quiet >"$build_log" 2>&1; then
    cat "$build_log" >&2
    rm -f "$build_log"
    exit 1
fi
rm -f "$build_log"
exec dotnet src/Kerbdash/bin/Release/net10.0/kerbdash.dll "$@"
