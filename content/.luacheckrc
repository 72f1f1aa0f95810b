-- Settings for `tessel content build --lint` (the build adds the globals of the Tessel script surface).
-- The sample's own globals: the app table and the shape sorter's module.
globals = { "App", "ShapeSorter" }
max_line_length = false
-- Callbacks take the arguments their caller passes, used or not.
unused_args = false
-- 'not (x > y)' is written on purpose where NaN must count as "not greater".
ignore = { "581" }
files["lua/Activities/Shapes.lua"] = { ignore = { "211/E" } }
