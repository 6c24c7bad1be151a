#!/usr/bin/env python3
"""Rewrites VornShell.slnx from the projects it names, grouped by top folder (mends merge leftovers)."""
import re, os, sys
root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
path = os.path.join(root, "VornShell.slnx")
text = open(path).read()
projects = sorted(set(p for p in re.findall(r'Project Path="([^"]+)"', text) if os.path.exists(os.path.join(root, p))))
groups = {}
for p in projects:
    groups.setdefault(p.split("/")[0], []).append(p)
out = ["<Solution>"]
for g in sorted(groups):
    out.append(f'  <Folder Name="/{g}/">')
    out += [f'    <Project Path="{p}" />' for p in groups[g]]
    out.append("  </Folder>")
out.append("</Solution>")
open(path, "w").write("\n".join(out) + "\n")
