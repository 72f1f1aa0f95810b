-- The shape sorter as an activity: its bundle through the bundle manager (so the way home unloads it), the board,
-- and a home button.
local E = Tessel.Engine

local Shapes = {}

function Shapes.Start(app)
    app.WithBundle("mainapp/game.bundle", function(bundle)
        ShapeSorter = require("Game/ShapeSorter")
        ShapeSorter.Start(bundle)
        app.UseCamera(ShapeSorter.Camera(), ShapeSorter.Canvas().SceneObject:GetComponent(E.UiCanvas))
        app.AddHomeButton(ShapeSorter.Canvas())
        Shapes.shown = true
    end)
end

return Shapes
