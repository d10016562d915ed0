#!/usr/bin/env bash
# Removes what netns-setup.sh made; quiet and successful when nothing is there.
set -u

for ns in bbns1 bbns2 bbns3; do
  ip netns del "$ns" 2>/dev/null
done
ip link del bbbr0 2>/dev/null
exit 0
