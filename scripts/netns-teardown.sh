#!/usr/bin/env bash
# Removes what netns-setup.sh TAG made (default tag bb); quiet and successful when nothing is there.
#   scripts/netns-teardown.sh [TAG]
set -u

TAG=${1:-bb}
[[ "$TAG" =~ ^[a-z0-9]{1,8}$ ]] || { echo "bad tag: $TAG" >&2; exit 2; }
for ns in "${TAG}ns1" "${TAG}ns2" "${TAG}ns3"; do
  ip netns del "$ns" 2>/dev/null
done
# The veth pairs go with their namespaces; then the bridge.
ip link del "${TAG}br0" 2>/dev/null
exit 0
