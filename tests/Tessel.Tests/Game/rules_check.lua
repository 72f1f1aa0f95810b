-- Checks of the shape sorter's rules module, run with: tessel lua --content content tests/Tessel.Tests/Game/rules_check.lua
local Rules = require("Game/Rules")

local function check(ok, what)
    if not ok then error("rules check failed: " .. what, 2) end
end

local function sameItems(a, b)
    if #a ~= #b then return false end
    local count = {}
    for _, v in ipairs(a) do count[v] = (count[v] or 0) + 1 end
    for _, v in ipairs(b) do
        if not count[v] or count[v] == 0 then return false end
        count[v] = count[v] - 1
    end
    return true
end

local kinds = Rules.Kinds
check(#kinds == 4, "four shapes")

-- Slots are centred on 0 and evenly apart.
check(Rules.SlotX(1, 4, 270) == -405 and Rules.SlotX(4, 4, 270) == 405, "outer slots")
check(Rules.SlotX(2, 4, 270) + Rules.SlotX(3, 4, 270) == 0, "inner slots")
check(Rules.SlotX(1, 1, 270) == 0, "a single slot sits in the middle")

-- Shuffles keep every shape once and leave the input alone; an unlike shuffle never repeats a slot.
math.randomseed(7)
for _ = 1, 200 do
    local a = Rules.Shuffle(kinds, math.random)
    check(sameItems(a, kinds), "shuffle keeps the shapes")
    local b = Rules.ShuffleUnlike(kinds, a, math.random)
    check(sameItems(b, kinds), "unlike shuffle keeps the shapes")
    for i = 1, #b do check(b[i] ~= a[i], "slot " .. i .. " differs") end
end
check(kinds[1] == "circle" and kinds[4] == "star", "the shape list is untouched")

-- A random source that never moves anything: the unlike shuffle falls back to turning the other order.
local still = function(m) return m end
local turned = Rules.ShuffleUnlike(kinds, kinds, still)
check(table.concat(turned, ",") == "square,triangle,star,circle", "fallback turns by one: " .. table.concat(turned, ","))

-- Fits and completion.
check(Rules.Fits("star", "star", false), "a star fits an empty star outline")
check(not Rules.Fits("star", "star", true), "a filled outline takes nothing")
check(not Rules.Fits("star", "circle", false), "a star does not fit a circle")
check(not Rules.Fits(nil, "circle", false), "nothing fits nowhere")
check(not Rules.IsComplete(3, 4) and Rules.IsComplete(4, 4) and not Rules.IsComplete(0, 0), "completion")

print("rules check passed")
