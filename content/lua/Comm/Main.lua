-- The entry script: the host runs this file, then calls Main, which opens the app on its home screen.
function Main()
    App = require("App/App")
    App.Start()
end

-- Scene loads are told to the game; the app builds its own screens, so there is nothing to do.
function OnLevelWasLoaded(level)
end
