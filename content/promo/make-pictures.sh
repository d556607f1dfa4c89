#!/bin/sh
# Draws the promotion pictures of the feed (512 x 512, 8-bit RGBA PNG) with ImageMagick.
set -e
cd "$(dirname "$0")/pics"
font=../../fonts/DejaVuSans-Bold.ttf

# name, sky top, sky bottom, ground, machine colour, extra drawing (MVG), title line 1, title line 2
picture() {
    convert -size 512x512 "gradient:$2-$3" \
        -fill "$4" -draw "rectangle 0,360 512,512" \
        -fill "$5" -draw "roundrectangle 120,250 330,340 14,14" \
        -fill "$5" -draw "rectangle 250,190 320,255" \
        -fill '#1d2a33' -draw "rectangle 262,200 308,240" \
        -fill '#222222' -draw "circle 170,350 170,392" -draw "circle 300,355 300,385" \
        -fill '#888888' -draw "circle 170,350 170,368" -draw "circle 300,355 300,368" \
        -draw "$6" \
        -font "$font" -fill '#fff3d6' -stroke '#2b2113' -strokewidth 2 -pointsize 46 \
        -gravity north -annotate +0+40 "$7" -annotate +0+96 "$8" \
        -define png:color-type=6 "PNG32:$1.png"
}

picture harbour_crane '#7fb8e6' '#d8ecf7' '#3f6e8c' '#e8a33d' \
    "fill #c0392b rectangle 380,120 396,360 rectangle 300,120 470,134" "Harbour" "Crane Driver"
picture snow_plough '#9fb6c9' '#eef3f7' '#f4f7fa' '#d35400' \
    "fill #ffffff circle 60,180 60,186 circle 420,160 420,166 circle 470,300 470,305" "Snow Plough" "Winter"
picture forest_haul '#8cc7a1' '#e2f2df' '#4e7a35' '#2e86c1' \
    "fill #2f5d2a polygon 400,360 440,200 480,360 polygon 20,360 60,200 100,360" "Forest" "Haulage"
picture furrow '#f2b632' '#fbe6b0' '#7a5230' '#c0392b' "fill none" "Furrow" "(this game)"
