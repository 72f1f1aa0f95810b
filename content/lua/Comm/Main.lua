-- The entry script: the host runs this file, then calls Main, which starts the shape sorter.
function Main()
    ShapeSorter = require("Game/ShapeSorter")
    ShapeSorter.Start()
end

-- Scene loads are told to the game; it builds its own screens, so there is nothing to do.
function OnLevelWasLoaded(level)
end
