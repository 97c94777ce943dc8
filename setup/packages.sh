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

# Generates the UTF-8 locales given (en_GB.UTF-8 ...) that the system lacks; does nothing when all exist.
need_locales() {
    local have missing=()
    have=$(locale -a 2>/dev/null)
    for l in "$@"; do
        grep -qixF "${l%%.*}.utf8" <<<"$have" || missing+=("$l")
    done
    [ ${#missing[@]} -eq 0 ] && return 0
    local as_root=()
    if [ "$(id -u)" -ne 0 ]; then
        if ! sudo -n true 2>/dev/null; then
            echo "Some tests want the locales ${missing[*]}: add them to /etc/locale.gen and run locale-gen as root" >&2
            return 0
        fi
        as_root=(sudo)
    fi
    echo "Generating locales: ${missing[*]}" >&2
    for l in "${missing[@]}"; do
        if grep -q "^# *$l UTF-8" /etc/locale.gen; then
            "${as_root[@]}" sed -i "s/^# *\($l UTF-8\)/\1/" /etc/locale.gen
        elif ! grep -q "^$l UTF-8" /etc/locale.gen; then
            echo "$l UTF-8" | "${as_root[@]}" tee -a /etc/locale.gen >/dev/null
        fi
    done
    "${as_root[@]}" locale-gen >/dev/null
}

need_dotnet() {
    if ! command -v dotnet >/dev/null 2>&1; then
        echo "Columna needs the .NET SDK 10 (the 'dotnet' command): https://dot.net" >&2
        exit 1
    fi
    export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}

# A locale name the .NET runtime can't take (LANG=" ", LANG=éè) stops it before any program runs:
# such a value is replaced by C.UTF-8. Plain names pass on sight; only odd ones are tried on the runtime.
safe_locale() {
    local v val
    for v in LC_ALL LC_MESSAGES LANG; do
        val="${!v-}"
        [ -z "$val" ] && continue
        [[ "$val" =~ ^(C|POSIX|[A-Za-z]{2,3}(_[A-Za-z0-9]{2,4})?)(\.[A-Za-z0-9-]+)?(@[A-Za-z0-9]+)?$ ]] && continue
        # Grouped, so that the shell's own report of the abort goes nowhere too.
        { env -u LC_ALL -u LC_MESSAGES LANG="$val" dotnet --version; } >/dev/null 2>&1 && continue
        echo "columna: $v='$val' is a locale the .NET runtime cannot use; using C.UTF-8" >&2
        export "$v=C.UTF-8"
    done
}

# What the window needs: GL (Mesa), the fonts of the ten languages, fontconfig to find them, xdg-open for links,
# notify-send for the reminder.
WINDOW_PACKAGES=(libgl1 libgl1-mesa-dri fontconfig fonts-dejavu-core fonts-droid-fallback fonts-nanum xdg-utils libnotify-bin)
# What the tests need on top: a virtual display, a sound server whose output can be recorded, a real pointer (xdotool), locale data,
# desktop-file-validate, a private session bus with services faked in Python (the desktop portal, the notification service).
TEST_PACKAGES=(xvfb xauth pulseaudio pulseaudio-utils sox xdotool locales desktop-file-utils dbus-daemon python3-dbus python3-gi)
# The locales the persistence tests run the game under.
TEST_LOCALES=(en_US.UTF-8 en_GB.UTF-8 de_DE.UTF-8 ar_SA.UTF-8 fa_IR.UTF-8 th_TH.UTF-8)
