# Sourced by ./play and ./test: installs the Debian packages that are missing.
# As root it runs apt-get itself, with sudo when that works without a password,
# otherwise it prints the one line to run and stops.

need_packages() {
    local missing=()
    for p in "$@"; do
        dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
    done
    [ ${#missing[@]} -eq 0 ] && return 0
    echo "Installing: ${missing[*]}" >&2
    local run=()
    if [ "$(id -u)" -eq 0 ]; then
        run=()
    elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
        run=(sudo)
    else
        echo "Columna needs these Debian packages. Please run:" >&2
        echo "  sudo apt-get install -y ${missing[*]}" >&2
        exit 1
    fi
    export DEBIAN_FRONTEND=noninteractive
    "${run[@]}" apt-get update -qq >&2 || true
    "${run[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2
}

need_dotnet() {
    if ! command -v dotnet >/dev/null 2>&1; then
        echo "Columna needs the .NET SDK 10 (the 'dotnet' command): https://dot.net" >&2
        exit 1
    fi
    export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}

# What the window needs: GL (Mesa), the fonts of the ten languages, fontconfig to find them, xdg-open for links.
WINDOW_PACKAGES=(libgl1 libgl1-mesa-dri fontconfig fonts-dejavu-core fonts-droid-fallback fonts-nanum xdg-utils)
# What the tests need on top: a virtual display, a sound server whose output can be recorded, and a real pointer (xdotool).
TEST_PACKAGES=(xvfb xauth pulseaudio pulseaudio-utils sox xdotool)
