-- The native services from a script on the simulated phone, with awkward texts.
local cases = {}
local function case(name, fn) cases[#cases + 1] = { name, fn } end

for _, text in ipairs({ "事件", "", "with \"quotes\" and\nline", string.rep("长", 500) }) do
  case("analytics take the event text '" .. text:sub(1, 12) .. "'", function()
    local a = PluginManager.Instance.analyticsPlugin
    T.calls(function() a:SendEvent(text, text) end)
    T.calls(function() a:SendEvent(text, Tessel.Util.ConvertTableToDic({ ["键"] = "值" })) end)
  end)
end

case("nil texts to the device are passed on or refused, never a crash", function()
  local hub = PluginManager.Instance
  T.calls(function() hub.analyticsPlugin:SendEvent(nil, nil) end)
  T.calls(function() hub.internalSDk:makeToast(nil) end)
  T.calls(function() hub.internalSDk:makeToast("你好") end)
  T.eq(type(hub.internalSDk:getAppStoreName()), "string", "store")
end)

case("the hub's message tables and lookup are not part of what scripts see", function()
  local hub = PluginManager.Instance
  for _, member in ipairs({ "english", "chinese", "GetLocalization" }) do
    local ok, v = pcall(function() return hub[member] end)
    T.ok(not ok or v == nil, member .. " is hidden")
  end
  T.eq(hub.supportLocalization, false, "a public setting")
end)

case("a reward request is accepted and a second one while it runs is refused", function()
  local hub = PluginManager.Instance
  T.eq(hub:ShowRewardAdOrShowCrossIfRewardNotReady(function() end), true, "accepted online")
  coroutine.wait(1.1) -- the hub blocks requests for a second
  T.eq(hub:ShowRewardAdOrShowCrossIfRewardNotReady(nil), false, "a second request after the reward started")
end)

return cases
