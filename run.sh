#!/usr/bin/env bash
# Builds Kerbdash in Release and starts it; every argument goes to `kerbdash`
# (e.g. ./run.sh --help, ./run.sh prefs list).
set -euo pipefail
cd "$(dirname "$0")"
. scripts/setup.sh
kerbdash_ensure_dotnet
kerbdash_ensure_packages $KERBDASH_RUNTIME_PACKAGES
dotnet build src/Kerbdash/Kerbdash.csproj -c Release -nologo -v quiet "-clp:ErrorsOnly;NoSummary" >&2
exec dotnet src/Kerbdash/bin/Release/net10.0/kerbdash.dll "$@"
