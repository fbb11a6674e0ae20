#!/usr/bin/env bash
# Installs Debian packages for CI: apt-get install PACKAGES, without recommends. Another apt on the machine (a
# neighbour's install, the daily update) holds the package lock for a while: this waits for it instead of failing
# at once; and a failed fetch of the package lists (the mirror briefly unreachable) is tried again a few times.
set -uo pipefail
export DEBIAN_FRONTEND=noninteractive
lock=(-o DPkg::Lock::Timeout=600)
for try in 1 2 3; do
  apt-get "${lock[@]}" update -qq && break
  [ "$try" -lt 3 ] && { echo "apt-install: the package lists could not be fetched; trying again" >&2; sleep 15; }
done
apt-get "${lock[@]}" install -y -qq --no-install-recommends "$@" >/dev/null
