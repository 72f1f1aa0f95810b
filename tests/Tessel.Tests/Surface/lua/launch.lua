-- The app shell from a script: messages, modules and the app-wide managers with awkward values.
local cases = {}
local function case(name, fn) cases[#cases + 1] = { name, fn } end

for _, msg in ipairs({ { "消息", "你好" }, { "", "" }, { "ping", nil } }) do
  case("a message '" .. msg[1] .. "' reaches its listener with its argument", function()
    local got, calls = nil, 0
    local f = function(x) got = x; calls = calls + 1 end
    Messenger.AddListener(msg[1], f)
    Messenger.Broadcast(msg[1], msg[2])
    Messenger.RemoveListener(msg[1], f)
    Messenger.Broadcast(msg[1], "after")
    T.eq(calls, 1, "calls")
    T.eq(got, msg[2], "argument")
  end)
end

case("messages refuse a nil type and ignore removing what was never added", function()
  T.raises(function() Messenger.Broadcast(nil, nil) end, "key")
  T.raises(function() Messenger.AddListener(nil, function() end) end, "key")
  T.calls(function() Messenger.RemoveListener("none", function() end) end)
end)

case("entering an unknown module, a Chinese or empty one, refuses and keeps the app", function()
  local mm = ModuleManager.Instance
  for _, name in ipairs({ "游戏", "", "../mainapp" }) do
    T.eq(mm:EnterModule(name, false), false, "module " .. name)
  end
  T.eq(mm:EnterModule(nil, false), false, "no module")
  T.eq(GlobalManager.Instance.resumeShowAd, true, "the app-wide switch")
end)

case("the update client names its content channel and asks for that folder", function()
  local c = AppUpdateAndDownloader.Instance
  local ch = c.Channel
  T.ok(ch == "test" or ch == "production", "channel " .. tostring(ch))
  T.ok(string.find(c:RootPath(3), "/" .. ch .. "/3/", 1, true) ~= nil, "root " .. c:RootPath(3))
  T.raises(function() c.Channel = "beta" end, "Channel")
end)

return cases
