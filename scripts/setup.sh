# Shared set-up of run.sh and test.sh: Debian packages the game and its tests use.
PACKAGES=(xvfb xauth xdotool fonts-wqy-microhei fonts-noto-cjk fonts-noto-color-emoji lua5.4 lua-lpeg bc nginx-light zip unzip python3 ffmpeg sox libsox-fmt-all pulseaudio pulseaudio-utils gcc libc6-dev openssl curl)

ensure_packages() {
    local missing=()
    for p in "${PACKAGES[@]}"; do
        dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
    done
    [ ${#missing[@]} -eq 0 ] && return 0
    if [ "$(id -u)" -ne 0 ]; then
        echo "missing packages: ${missing[*]} (run as root once, or install them)" >&2
        return 0
    fi
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
}
