#!/usr/bin/env bash
# Rebuilds the shipped fonts from Debian packages:
#   apt-get install -y fonts-noto-cjk fonts-babelstone-han python3-fonttools
# NotoSansCJKsc-Regular.otf: the Simplified Chinese face of Noto Sans CJK, trimmed to Latin, Greek,
# Cyrillic, punctuation, symbols, CJK symbols and punctuation, kana, bopomofo, CJK Unified Ideographs
# (with Extension A) and full-width forms.
# BabelStoneHan-Supplement.ttf: the ideographs U+9FF0–U+9FFF, which that Noto release does not have.
set -euo pipefail
cd "$(dirname "$0")"
py=/usr/bin/python3
$py -m fontTools.subset /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc --font-number=2 \
  --unicodes="U+0020-007E,U+00A0-024F,U+02B0-02FF,U+0300-036F,U+0370-03FF,U+0400-04FF,U+2000-206F,U+20A0-20CF,U+2100-218F,U+2190-21FF,U+2200-22FF,U+2460-24FF,U+2500-257F,U+25A0-25FF,U+2600-26FF,U+2700-27BF,U+3000-303F,U+3040-309F,U+30A0-30FF,U+3100-312F,U+31A0-31BF,U+3200-32FF,U+3400-4DBF,U+4E00-9FFF,U+FE10-FE1F,U+FE30-FE4F,U+FF00-FFEF" \
  --layout-features='kern,vert,vkna,palt' --no-hinting --name-IDs='*' --name-languages='*' \
  --output-file=NotoSansCJKsc-Regular.otf
$py -m fontTools.subset /usr/share/fonts/truetype/babelstone/BabelStoneHan.ttf --unicodes="U+9FF0-9FFF" \
  --no-hinting --name-IDs='*' --name-languages='*' --output-file=BabelStoneHan-Supplement.ttf
