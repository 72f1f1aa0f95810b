-- The shape sorter's rules, without any engine objects: which shapes there are, where the slots are, how a
-- round is shuffled, and which drop fits.
local Rules = {}

-- The shapes of one round, as named in the art files ("piece_<kind>", "outline_<kind>").
Rules.Kinds = { "circle", "square", "triangle", "star" }

-- Horizontal centre of slot i of n, `spacing` apart, centred on 0.
function Rules.SlotX(i, n, spacing)
    return (i - (n + 1) / 2) * spacing
end

-- A shuffled copy of list (Fisher-Yates); random(m) gives a whole number from 1 to m.
function Rules.Shuffle(list, random)
    local out = {}
    for i = 1, #list do out[i] = list[i] end
    for i = #out, 2, -1 do
        local j = random(i)
        out[i], out[j] = out[j], out[i]
    end
    return out
end

-- A shuffled copy of list in which no item keeps the slot it has in `other`, so no piece starts right under
-- its own outline. Falls back to turning `other` by one slot when shuffling keeps failing.
function Rules.ShuffleUnlike(list, other, random)
    for _ = 1, 50 do
        local out = Rules.Shuffle(list, random)
        local clash = false
        for i = 1, #out do
            if out[i] == other[i] then clash = true; break end
        end
        if not clash then return out end
    end
    local out = {}
    for i = 1, #other do out[i] = other[i % #other + 1] end
    return out
end

-- True when a piece of kind `piece` may go into the outline `hole` (which must still be empty).
function Rules.Fits(piece, hole, holeFilled)
    return piece ~= nil and piece == hole and not holeFilled
end

-- True when every piece of the round is in place.
function Rules.IsComplete(placed, total)
    return total > 0 and placed >= total
end

return Rules
