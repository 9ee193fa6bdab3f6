#!/usr/bin/python3
"""Rebuilds the three shipped font subsets (needs Debian's python3-fonttools and fonts-noto-cjk).

   make-subsets.py NOTO_EMOJI_DIR NOTO_SANS_DIR
       (folders of the monochrome Noto Emoji and of the Noto Sans 400 WOFF parts split by script, OFL)

CJK: Noto Sans CJK JP Regular, cut to Latin, kana, CJK punctuation, full-width forms, the common Hangul
syllables (KS X 1001) and the level-1 ideographs of GB2312 and JIS X 0208: the characters most names use.
Latin: Noto Sans Regular's Latin, Latin extended, Vietnamese, Greek and Cyrillic parts merged into one.
Emoji: every single-code-point emoji of the monochrome Noto Emoji, merged into one file, no sequences.
"""
import glob, os, subprocess, sys, tempfile
from fontTools.ttLib import TTFont
from fontTools.merge import Merger

here = os.path.dirname(os.path.abspath(__file__))

def cjk_codepoints():
    cps = set(range(0x20, 0x7F)) | set(range(0xA0, 0x180)) | set(range(0x2010, 0x2028)) | set(range(0x2030, 0x2050))
    cps |= {0x20AC, 0x2122, 0x25A1, 0x25CB, 0x25CF, 0x2605, 0x2606}
    for lo, hi in ((0x3000, 0x3100), (0x31F0, 0x3200), (0xFF00, 0xFFF0), (0x3130, 0x3190)):
        cps |= set(range(lo, hi))
    for codec, rows in (('gb2312', range(0xB0, 0xD8)), ('euc_jp', range(0xB0, 0xD0)), ('euc_kr', range(0xB0, 0xC9))):
        for b1 in rows:
            for b2 in range(0xA1, 0xFF):
                try: cps.update(ord(c) for c in bytes([b1, b2]).decode(codec))
                except UnicodeDecodeError: pass
    return cps

def merge(files, out):
    parts = []
    for i, part in enumerate(files):
        t = TTFont(part); t.flavor = None
        for tag in ('GSUB', 'GPOS', 'GDEF'):
            if tag in t: del t[tag]
        parts.append(out + '.%d.ttf' % i); t.save(parts[-1])
    Merger().merge(parts).save(out)

def subset(src, out, unicodes, extra=()):
    subprocess.run([sys.executable, '-m', 'fontTools.subset', src, *extra, '--unicodes=' + unicodes,
                    '--layout-features=', '--drop-tables+=GSUB,GPOS,GDEF,VORG,vhea,vmtx', '--no-hinting',
                    '--flavor=woff', '--output-file=' + out], check=True)

with tempfile.TemporaryDirectory() as tmp:
    lst = os.path.join(tmp, 'cjk.txt')
    with open(lst, 'w') as f: f.write(','.join('U+%04X' % c for c in sorted(cjk_codepoints())))
    subset('/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc', os.path.join(here, 'NotoSansCJK-Subset.woff'),
           open(lst).read(), ['--font-number=0'])
    merged = os.path.join(tmp, 'emoji.ttf')
    merge(sorted(glob.glob(os.path.join(sys.argv[1], '*-400-normal.woff'))), merged)
    subset(merged, os.path.join(here, 'NotoEmoji-Subset.woff'), '*')
    latin = os.path.join(tmp, 'latin.ttf')
    merge([os.path.join(sys.argv[2], 'noto-sans-%s-400-normal.woff' % n) for n in ('latin', 'latin-ext', 'greek', 'cyrillic', 'vietnamese')], latin)
    subset(latin, os.path.join(here, 'NotoSans-Subset.woff'), '*')
