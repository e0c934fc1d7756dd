#!/usr/bin/env bash
# Renders every sound listed in tools/audio/lines.tsv to content/audio/<group>/<name>.ogg.
#
#   tools/audio/make-audio.sh           render what is new or changed, then check everything
#   tools/audio/make-audio.sh --force   render every sound again
#   tools/audio/make-audio.sh --check   only check the files that are there
#
# Needs: sox with Ogg Vorbis support; for spoken lines festival with the
# cmu_us_slt_arctic_hts voice, or espeak-ng when festival is missing.
#   apt-get install -y festival festvox-us-slt-hts espeak-ng sox libsox-fmt-all vorbis-tools
#
# Each .ogg carries a comment with a hash of its line (voice and text), so a line that has
# not changed is not rendered again; files this script made whose line is gone are removed.
# sox runs in repeatable mode, so rendering the same line twice gives the same bytes.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
script="$here/lines.tsv"
out_root="$root/content/audio"

# Bump when the rendering below changes, so that every file is made again.
recipe_version=2
generator_tag="GENERATOR=cleanroom-make-audio"

mode=render
case "${1:-}" in
"") ;;
--force) mode=force ;;
--check) mode=check ;;
*)
  echo "usage: $0 [--force|--check]" >&2
  exit 2
  ;;
esac

die() {
  echo "make-audio: $*" >&2
  exit 1
}

command -v sox >/dev/null || die "sox is missing (apt-get install -y sox libsox-fmt-all)"
command -v soxi >/dev/null || die "soxi is missing (apt-get install -y sox)"
[[ -f "$script" ]] || die "$script: not found"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# Peak level per group after normalising: interface sounds sit below voice and effects.
peak_for() {
  case "$1" in
  ui) echo -9 ;;
  *) echo -3 ;;
  esac
}

rate_for() {
  case "$1" in
  narrator | supervisor) echo 22050 ;;
  *) echo 44100 ;;
  esac
}

speech_engine=""
pick_speech_engine() {
  [[ -n "$speech_engine" ]] && return
  # text2wave exits 0 even when the voice is missing, so probe it by its output.
  if command -v text2wave >/dev/null &&
    echo probe | text2wave -eval "(voice_cmu_us_slt_arctic_hts)" -o "$work/probe.wav" >/dev/null 2>&1 &&
    [[ -s "$work/probe.wav" ]]; then
    speech_engine=festival
  elif command -v espeak-ng >/dev/null; then
    speech_engine=espeak-ng
    echo "make-audio: festival or its slt voice is missing; speaking with espeak-ng" >&2
  else
    die "neither festival (with festvox-us-slt-hts) nor espeak-ng is installed"
  fi
}

# Runs sox, failing on any clipping it reports, since a clipped sound must not be committed.
run_sox() {
  local log="$work/sox.log"
  if ! sox "$@" 2>"$log"; then
    cat "$log" >&2
    return 1
  fi
  if grep -qi "clipped" "$log"; then
    cat "$log" >&2
    echo "make-audio: sox clipped samples" >&2
    return 1
  fi
}

# speak_supervisor TEXT WAV: the supervisor, a character of the scenes, in a voice clearly not the
# narrator's: espeak-ng's British English with a lower male variant.
speak_supervisor() {
  local text="$1" wav="$2"
  command -v espeak-ng >/dev/null || die "espeak-ng is missing (apt-get install -y espeak-ng); the supervisor speaks with it"
  printf '%s\n' "$text" >"$work/text.txt"
  espeak-ng -v en-gb+m3 -s 155 -p 38 -f "$work/text.txt" -w "$wav" || return 1
  [[ -s "$wav" ]]
}

# speak TEXT WAV: the narrator's voice, raw.
speak() {
  local text="$1" wav="$2"
  pick_speech_engine
  printf '%s\n' "$text" >"$work/text.txt"
  case "$speech_engine" in
  festival)
    # A slightly slower rate than the voice's own suits instructions heard while working.
    text2wave -eval "(voice_cmu_us_slt_arctic_hts)" \
      -eval "(set! hts_engine_params (append hts_engine_params '((\"-r\" 0.9))))" \
      -o "$wav" "$work/text.txt" >/dev/null || return 1
    ;;
  espeak-ng)
    espeak-ng -v en-us+f3 -s 150 -f "$work/text.txt" -w "$wav" || return 1
    ;;
  esac
  [[ -s "$wav" ]]
}

# synthesise CHAIN RATE WAV: a sox effect chain on silence; " + " separates layers to mix.
synthesise() {
  local chain="$1" rate="$2" wav="$3"
  local layers=() layer i=0 args
  local rest="$chain"
  while :; do
    if [[ "$rest" == *" + "* ]]; then
      layer="${rest%% + *}"
      rest="${rest#* + }"
    else
      layer="$rest"
      rest=""
    fi
    read -r -a args <<<"$layer"
    [[ ${#args[@]} -gt 0 ]] || return 1
    run_sox -R -n -r "$rate" -c 1 -b 16 "$work/layer$i.wav" "${args[@]}" || return 1
    layers+=("$work/layer$i.wav")
    i=$((i + 1))
    [[ -n "$rest" ]] || break
  done
  if [[ ${#layers[@]} -eq 1 ]]; then
    mv "${layers[0]}" "$wav"
  else
    run_sox -R -m "${layers[@]}" "$wav" || return 1
  fi
}

# encode RAW GROUP VOICE HASH OGG: mono, target rate, normalised, Ogg Vorbis with the hash comment.
encode() {
  local raw="$1" group="$2" voice="$3" hash="$4" ogg="$5"
  local rate peak engine=sox trim=()
  rate="$(rate_for "$voice")"
  peak="$(peak_for "$group")"
  if [[ "$voice" == narrator || "$voice" == supervisor ]]; then
    engine="$speech_engine"
    [[ "$voice" == supervisor ]] && engine=espeak-ng
    # Trim the voice's leading and trailing silence and keep a short, even margin,
    # so that a narration step ends when the words end.
    trim=(highpass 70 silence 1 0.02 0.3% reverse silence 1 0.02 0.3% reverse pad 0.1 0.2)
  fi
  run_sox -R "$raw" -r "$rate" -c 1 -b 16 "$work/ready.wav" "${trim[@]}" norm "$peak" || return 1
  run_sox -R "$work/ready.wav" -C 4 \
    --comment "$generator_tag" --add-comment "SOURCE=$hash" --add-comment "VOICE=$voice" --add-comment "ENGINE=$engine" \
    "$work/out.ogg" || return 1
  mkdir -p "$(dirname "$ogg")"
  mv "$work/out.ogg" "$ogg"
}

# Reads the script: "name<TAB>voice<TAB>text" per line.
names=()
voices=()
texts=()
declare -A seen=()
lineno=0
problems=0
while IFS= read -r line || [[ -n "$line" ]]; do
  lineno=$((lineno + 1))
  line="${line%$'\r'}"
  [[ -z "${line//[[:space:]]/}" || "$line" == \#* ]] && continue
  IFS=$'\t' read -r name voice text extra <<<"$line"
  [[ "$name" == file && "$voice" == voice ]] && continue
  where="$script:$lineno"
  if [[ -z "${text:-}" || -n "${extra:-}" ]]; then
    echo "$where: expected three tab-separated columns (file, voice, text)" >&2
    problems=$((problems + 1))
    continue
  fi
  # The name becomes a path: one group folder and one file name, nothing that could climb out.
  if ! [[ "$name" =~ ^[a-z0-9][a-z0-9-]*/[a-z0-9][a-z0-9-]*$ ]]; then
    echo "$where: file '$name' must be group/name in lower-case letters, digits and dashes" >&2
    problems=$((problems + 1))
    continue
  fi
  if [[ "$voice" != narrator && "$voice" != supervisor && "$voice" != sox ]]; then
    echo "$where: unknown voice '$voice' (narrator, supervisor or sox)" >&2
    problems=$((problems + 1))
    continue
  fi
  if [[ -n "${seen[$name]:-}" ]]; then
    echo "$where: file '$name' is already listed on line ${seen[$name]}" >&2
    problems=$((problems + 1))
    continue
  fi
  seen[$name]=$lineno
  names+=("$name")
  voices+=("$voice")
  texts+=("$text")
done <"$script"
[[ $problems -eq 0 ]] || die "$problems problem(s) in $script; nothing rendered"
[[ ${#names[@]} -gt 0 ]] || die "$script lists no sounds"

recipe_hash() {
  printf '%s\0%s\0%s' "$recipe_version" "$1" "$2" | sha256sum | cut -c1-16
}

stored_hash() {
  soxi -a "$1" 2>/dev/null | sed -n 's/^SOURCE=//p'
}

if [[ $mode != check ]]; then
  rendered=0
  kept=0
  for i in "${!names[@]}"; do
    name="${names[$i]}"
    voice="${voices[$i]}"
    text="${texts[$i]}"
    group="${name%%/*}"
    ogg="$out_root/$name.ogg"
    hash="$(recipe_hash "$voice" "$text")"
    if [[ $mode == render && -f "$ogg" && "$(stored_hash "$ogg")" == "$hash" ]]; then
      kept=$((kept + 1))
      continue
    fi
    raw="$work/raw.wav"
    rm -f "$raw"
    ok=1
    if [[ "$voice" == narrator ]]; then
      speak "$text" "$raw" || ok=0
    elif [[ "$voice" == supervisor ]]; then
      speak_supervisor "$text" "$raw" || ok=0
    else
      synthesise "$text" "$(rate_for "$voice")" "$raw" || ok=0
    fi
    if [[ $ok -eq 1 ]]; then
      encode "$raw" "$group" "$voice" "$hash" "$ogg" || ok=0
    fi
    if [[ $ok -eq 0 ]]; then
      echo "$script:${seen[$name]}: could not render $name" >&2
      problems=$((problems + 1))
      continue
    fi
    echo "rendered $name.ogg"
    rendered=$((rendered + 1))
  done
  echo "$rendered rendered, $kept unchanged"

  # Files this script made for lines that are no longer listed.
  if [[ -d "$out_root" ]]; then
    while IFS= read -r -d '' ogg; do
      rel="${ogg#"$out_root"/}"
      rel="${rel%.ogg}"
      if [[ -z "${seen[$rel]:-}" ]] && soxi -a "$ogg" 2>/dev/null | grep -qx "$generator_tag"; then
        rm -f "$ogg"
        echo "removed $rel.ogg (no longer listed)"
      fi
    done < <(find "$out_root" -name '*.ogg' -print0)
    find "$out_root" -mindepth 1 -type d -empty -delete
  fi
fi

# Listen-check: every listed file exists, is current, has sound in it and is not clipped.
printf '%-44s %8s %8s %9s\n' file seconds peak rms
for i in "${!names[@]}"; do
  name="${names[$i]}"
  ogg="$out_root/$name.ogg"
  where="$script:${seen[$name]}"
  if [[ ! -f "$ogg" ]]; then
    echo "$where: $ogg is missing" >&2
    problems=$((problems + 1))
    continue
  fi
  if [[ "$(stored_hash "$ogg")" != "$(recipe_hash "${voices[$i]}" "${texts[$i]}")" ]]; then
    echo "$where: $name.ogg does not match its line; run $0" >&2
    problems=$((problems + 1))
  fi
  seconds="$(soxi -D "$ogg")"
  stats="$(sox "$ogg" -n stat 2>&1)"
  peak="$(awk '/^Maximum amplitude/ {mx=$3} /^Minimum amplitude/ {mn=-$3} END {print (mx > mn ? mx : mn)}' <<<"$stats")"
  rms="$(awk '/^RMS     amplitude/ {print $3}' <<<"$stats")"
  printf '%-44s %8.3f %8.3f %9.5f\n' "$name.ogg" "$seconds" "$peak" "$rms"
  if awk -v s="$seconds" 'BEGIN {exit !(s < 0.01)}'; then
    echo "$where: $name.ogg is empty" >&2
    problems=$((problems + 1))
  fi
  if awk -v r="$rms" 'BEGIN {exit !(r < 0.002)}'; then
    echo "$where: $name.ogg is silent" >&2
    problems=$((problems + 1))
  fi
  if awk -v p="$peak" 'BEGIN {exit !(p >= 0.999)}'; then
    echo "$where: $name.ogg is clipped" >&2
    problems=$((problems + 1))
  fi
done
echo "content/audio: $(du -sh "$out_root" | cut -f1)"
[[ $problems -eq 0 ]] || die "$problems problem(s)"
