#!/bin/sh
# Rebuilds the shipped fonts from Debian's Noto packages.
#   apt-get install -y fonts-noto-core fonts-noto-cjk python3-fonttools
# The CJK collection is cut down to common characters so the game stays small.
set -e
cd "$(dirname "$0")"
CORE=/usr/share/fonts/truetype/noto
CJK=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
for f in NotoSans-Regular NotoSans-Bold NotoSansArabic-Regular NotoSansArabic-Bold NotoSansHebrew-Regular \
         NotoSansHebrew-Bold NotoSansDevanagari-Regular NotoSansDevanagari-Bold NotoSansThai-Regular NotoSansThai-Bold; do
  cp "$CORE/$f.ttf" .
done
/usr/bin/python3 - <<'PY' > cjk-chars.txt
import sys
chars = set()
def rows(codec, lead_lo, lead_hi, trail_lo, trail_hi):
    for a in range(lead_lo, lead_hi + 1):
        for b in range(trail_lo, trail_hi + 1):
            try: chars.update(bytes([a, b]).decode(codec))
            except UnicodeDecodeError: pass
rows('gb2312', 0xA1, 0xA9, 0xA1, 0xFE)   # symbols, punctuation, kana
rows('gb2312', 0xB0, 0xD7, 0xA1, 0xFE)   # level 1 hanzi
rows('big5', 0xA1, 0xA3, 0x40, 0xFE)     # punctuation
rows('big5', 0xA4, 0xC6, 0x40, 0xFE)     # common hanzi
rows('euc_jp', 0xA1, 0xA5, 0xA1, 0xFE)   # punctuation, hiragana, katakana
rows('euc_jp', 0xB0, 0xCF, 0xA1, 0xFE)   # level 1 kanji
rows('euc_kr', 0xA1, 0xA4, 0xA1, 0xFE)   # punctuation, jamo
rows('euc_kr', 0xB0, 0xC8, 0xA1, 0xFE)   # 2350 common syllables
chars.update(chr(c) for c in range(0x20, 0x7F))
chars.update(chr(c) for c in range(0x3000, 0x3100))   # CJK punctuation, kana
chars.update(chr(c) for c in range(0xFF00, 0xFFF0))   # full-width forms
# Every character of the game's own text tables, rare ones included.
import glob, json, os
tables = os.path.join(os.path.dirname(os.path.abspath('make-fonts.sh')), '..', '..', 'Game', 'Assets', 'Resources', 'LanguageText')
for path in glob.glob(os.path.join(tables, '*.json')):
    for entry in json.load(open(path, encoding='utf-8'))['data']:
        chars.update(entry.get('text') or '')
sys.stdout.write(''.join(sorted(c for c in chars if c.isprintable() or c == ' ')))
PY
/usr/bin/python3 -m fontTools.subset "$CJK" --font-number=2 --text-file=cjk-chars.txt --layout-features='*' \
  --output-file=NotoSansCJK-Common.otf
rm cjk-chars.txt
# OFL text from the Debian package's copyright file.
{ echo 'Noto fonts, Copyright 2012-2020 Google LLC and the Noto Project Authors.'; echo 'SIL OPEN FONT LICENSE Version 1.1 - 26 February 2007'; echo; \
awk '/^License: OFL-1.1$/ {on=1; next} on && /^ / {sub(/^ /,""); if ($0==".") $0=""; print; next} {on=0}' \
  /usr/share/doc/fonts-noto-core/copyright; } > OFL.txt
