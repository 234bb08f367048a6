# Shared set-up for run.sh and test.sh: installs the Debian packages the game needs when they
# are missing. Sourced, not run.

# Libraries the window, OpenGL (Mesa, software rendering included) and sound need at run time.
KERBDASH_RUNTIME_PACKAGES="libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libx11-xcb1 libxcursor1 libxext6 libxi6 libxinerama1 libxrandr2 libasound2 xdg-utils"
# A virtual screen for the window tests and screenshots.
KERBDASH_TEST_PACKAGES="xvfb xauth"

kerbdash_missing_packages() {
    local missing=""
    for pkg in "$@"; do
        if ! dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed"; then
            missing="$missing $pkg"
        fi
    done
    echo "$missing"
}

kerbdash_ensure_packages() {
    command -v dpkg-query >/dev/null 2>&1 || return 0   # not Debian: trust the machine
    local missing
    missing="$(kerbdash_missing_packages "$@")"
    [ -z "$missing" ] && return 0
    echo "installing:$missing" >&2
    local sudo=""
    if [ "$(id -u)" != "0" ]; then
        if command -v sudo >/dev/null 2>&1; then sudo="sudo"; else
            echo "missing packages:$missing (run as root or install them with apt-get)" >&2
            return 1
        fi
    fi
    $sudo apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends $missing >/dev/null
}

kerbdash_ensure_dotnet() {
    if ! command -v dotnet >/dev/null 2>&1; then
        echo "the .NET SDK is needed: https://dot.net (dotnet must be on PATH)" >&2
        exit 1
    fi
    export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}
