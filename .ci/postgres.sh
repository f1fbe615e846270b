# Sourced by .ci/run: starts a throw-away PostgreSQL on a free loopback port, exports WHEELWRIGHT_TEST_POSTGRES,
# and stops the server and removes its folder when the sourcing shell exits.
# Durability is switched off (fsync, synchronous_commit): the data lives only as long as the test run.

wheelwright_postgres_start() {
    local bin="" dir port
    if command -v initdb >/dev/null 2>&1 && command -v pg_ctl >/dev/null 2>&1; then
        bin=$(dirname "$(command -v initdb)")
    else
        bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
        if [ -z "$bin" ]; then
            echo "postgres.sh: installing PostgreSQL" >&2
            apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >/dev/null || {
                echo "postgres.sh: could not install PostgreSQL" >&2
                return 1
            }
            bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
        fi
    fi
    if [ ! -x "$bin/initdb" ]; then
        echo "postgres.sh: no initdb found" >&2
        return 1
    fi

    # The server refuses to run as root, so root runs it as the postgres user.
    local run=()
    if [ "$(id -u)" = 0 ]; then
        id postgres >/dev/null 2>&1 || useradd --system --no-create-home postgres
        run=(runuser -u postgres --)
    fi

    port=55432
    while (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; do
        port=$((port + 1))
    done

    dir=$(mktemp -d /tmp/wheelwright-pg.XXXXXX)
    chmod 755 "$dir"
    [ "$(id -u)" = 0 ] && chown postgres "$dir"
    "${run[@]}" "$bin/initdb" -D "$dir/data" -A trust -U postgres --no-sync >"$dir/initdb.log" 2>&1 || {
        echo "postgres.sh: initdb failed, see $dir/initdb.log" >&2
        return 1
    }
    "${run[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/log" -w -o \
        "-p $port -k $dir -c listen_addresses=127.0.0.1 -c max_connections=400 -c fsync=off -c synchronous_commit=off -c full_page_writes=off" \
        start >/dev/null || {
        echo "postgres.sh: PostgreSQL did not start, see $dir/log" >&2
        return 1
    }

    WHEELWRIGHT_PG_DIR=$dir
    WHEELWRIGHT_PG_BIN=$bin
    export WHEELWRIGHT_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres"
    echo "postgres.sh: PostgreSQL on 127.0.0.1:$port" >&2
}

wheelwright_postgres_stop() {
    if [ -n "${WHEELWRIGHT_PG_DIR:-}" ] && [ -d "$WHEELWRIGHT_PG_DIR/data" ]; then
        local run=()
        [ "$(id -u)" = 0 ] && run=(runuser -u postgres --)
        "${run[@]}" "$WHEELWRIGHT_PG_BIN/pg_ctl" -D "$WHEELWRIGHT_PG_DIR/data" -m immediate stop >/dev/null 2>&1 || true
        rm -rf "$WHEELWRIGHT_PG_DIR"
    fi
    WHEELWRIGHT_PG_DIR=
}

if wheelwright_postgres_start; then
    # Keep whatever EXIT trap the sourcing script already has, and stop the server after it.
    _wheelwright_previous_exit_trap=$(trap -p EXIT | sed -e "s/^trap -- '//" -e "s/' EXIT\$//")
    trap "${_wheelwright_previous_exit_trap:+$_wheelwright_previous_exit_trap;} wheelwright_postgres_stop" EXIT
else
    echo "postgres.sh: PostgreSQL tests will be skipped" >&2
    unset WHEELWRIGHT_TEST_POSTGRES
fi
