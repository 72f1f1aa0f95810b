-- The more-games button stays out of the scripts' reach; its facade is reached only through the hub.
local cases = {}
local function case(name, fn) cases[#cases + 1] = { name, fn } end

case("scripts see neither the more-games button nor its facade class", function()
  T.eq(MoreGameButton, nil, "button class")
  T.eq(MoreGameManagerScript, nil, "facade class")
  T.eq(Tessel.MoreGameButton, nil, "button class under Tessel")
end)

case("the hub's more-games facade answers from the phone: no icons, and a receiver name of any text", function()
  local mg = PluginManager.Instance.moreGame
  T.ok(mg ~= nil, "the hub hands it out")
  T.eq(mg:getIconsPath(), nil, "no icons on this phone")
  T.calls(function() mg:setReceiverNameForMGM("按钮") end)
  T.calls(function() mg:setReceiverNameForMGM("") end)
end)

return cases
