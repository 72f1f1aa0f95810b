-- The entry script: the host runs this file, then calls Main, which starts the shape sorter.
function Main()
    ShapeSorter = require("Game/ShapeSorter")
    ShapeSorter.Start()
end
