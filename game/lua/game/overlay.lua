-- The frame-rate read-out in the window's corner, over every screen, switched from the profile screen
-- and the developer panel.
local stage = require "game.stage"
local prefs = require "game.prefs"

local M = {}

local label

function M.show_fps(on)
    if on and not label then
        label = stage.open("prefabs/fps_overlay.json")
    elseif not on and label then
        label:Destroy()
        label = nil
    end
end

function M.fps_shown()
    return label ~= nil
end

-- Shows or hides the read-out and keeps the choice for the next start.
function M.set_fps(on)
    M.show_fps(on)
    prefs.set_switch("fps", on)
end

return M
