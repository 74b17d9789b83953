"""Writes the players' README: packaging/PLAYERS.md with the version and the repository README's controls table."""
import sys

version = sys.argv[1]
rows, on = [], False
for line in open("README.md", encoding="utf-8").read().splitlines():
    if line.startswith("### Controls"):
        on = True
        continue
    if on and line.startswith("|"):
        rows.append(line)
    elif on and rows:
        break
text = open("packaging/PLAYERS.md", encoding="utf-8").read()
sys.stdout.write(text.replace("{VERSION}", version).replace("{CONTROLS}", "\n".join(rows)))
