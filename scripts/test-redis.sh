# A throwaway Redis for the cluster tests: installed from the Debian packages when missing, run from a temporary
# folder on a free loopback port with a random password, an append-only file synced on every write, and stopped by
# its process id. Sourced by test.sh, not run.
#
#   kerbdash_redis_start   starts it and exports KERBDASH_TEST_REDIS, the path of a file holding the connection string
#   kerbdash_redis_stop    stops it and removes its folder

kerbdash_redis_start() {
    kerbdash_ensure_packages redis-server || return 1
    KERBDASH_REDIS_DIR="$(mktemp -d)"
    local port password
    port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')"
    password="$(head -c 18 /dev/urandom | base64 | tr -d '/+=')"
    # The password goes in the config file and the connection file, never on a command line.
    cat >"$KERBDASH_REDIS_DIR/redis.conf" <<CONF
bind 127.0.0.1
port $port
dir $KERBDASH_REDIS_DIR
appendonly yes
appendfsync always
save ""
requirepass $password
daemonize no
logfile $KERBDASH_REDIS_DIR/redis.log
CONF
    redis-server "$KERBDASH_REDIS_DIR/redis.conf" &
    KERBDASH_REDIS_PID=$!
    echo "127.0.0.1:$port,password=$password" >"$KERBDASH_REDIS_DIR/connection"
    chmod 600 "$KERBDASH_REDIS_DIR/connection" "$KERBDASH_REDIS_DIR/redis.conf"
    local tries=0
    until REDISCLI_AUTH="$password" redis-cli -h 127.0.0.1 -p "$port" ping >/dev/null 2>&1; do
        tries=$((tries + 1))
        if [ "$tries" -gt 100 ] || ! kill -0 "$KERBDASH_REDIS_PID" 2>/dev/null; then
            echo "the test Redis did not start:" >&2
            cat "$KERBDASH_REDIS_DIR/redis.log" >&2
            return 1
        fi
        sleep 0.1
    done
    export KERBDASH_TEST_REDIS="$KERBDASH_REDIS_DIR/connection"
    export KERBDASH_TEST_REDIS_CONF="$KERBDASH_REDIS_DIR/redis.conf"
}

kerbdash_redis_stop() {
    if [ -n "${KERBDASH_REDIS_PID:-}" ]; then
        kill "$KERBDASH_REDIS_PID" 2>/dev/null
        wait "$KERBDASH_REDIS_PID" 2>/dev/null
        KERBDASH_REDIS_PID=""
    fi
    [ -n "${KERBDASH_REDIS_DIR:-}" ] && rm -rf "$KERBDASH_REDIS_DIR"
    KERBDASH_REDIS_DIR=""
}
