-- Sound from a script: effects, music and volume with awkward paths and values.
local cases = {}
local function case(name, fn) cases[#cases + 1] = { name, fn } end

for _, path in ipairs({ "声音/无", "", "../outside", "a/b/c" }) do
  case("a missing sound effect '" .. path .. "' is skipped without an error", function()
    local am = AudioManager.Instance
    T.calls(function() am:PlaySoundEffect(path) end)
    T.calls(function() am:StopSoundEffect(path) end)
  end)
end

case("music that cannot be found gives no handle, and unknown handles are ignored", function()
  local am = AudioManager.Instance
  T.eq(am:PlayMusic("音乐/无"), nil, "no handle")
  T.eq(am:PlayMusic(nil), nil, "no handle for nil")
  T.eq(am:PlayMusic(""), nil, "no handle for an empty path")
  T.calls(function() am:StopMusicByGUID("nope") end)
  T.calls(function() am:StopMusicByGUID(nil) end)
  T.eq(am:GetMusicByGUID(nil), nil, "nothing under nil")
  T.eq(am:GetMusicByPath("音乐"), nil, "nothing under a Chinese path")
  am:PlayBgMusic("背景")
  am:StopAll(true)
end)

case("the volume takes numbers, clamps below zero and refuses text", function()
  local am = AudioManager.Instance
  am.volume = 0.5
  T.eq(am.volume, 0.5, "half")
  am.volume = -1
  T.eq(am.volume, 0, "clamped")
  T.raises(function() am.volume = "loud" end, "invalid value for AudioManager.volume")
  am.volume = 1
end)

return cases
