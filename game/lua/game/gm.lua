-- The developer panel, opened on any screen by a jerk of the device (J in the desktop window): the
-- frame, the frame rate, the screen and window, the account and the server connection, the last pause
-- and resume, and buttons to go home, switch the frame-rate read-out and close the panel.
local scheduler = require "boot.scheduler"
local screens = require "game.screens"
local stage = require "game.stage"
local overlay = require "game.overlay"
local account = require "game.account"
local connection = require "game.connection"

local M = {}

local BUTTONS = "Window/Buttons/Home;Window/Buttons/FpsLabel;Window/Buttons/Close"

local panel
local ui = {}
local app_state = "running since the start"

local function lines()
    local time = CS.FrameTime.Current
    local screen = CS.ScreenInfo.Current
    return table.concat({
        string.format("frame %d, game time %.1f s", time.FrameCount, time.Time),
        "screen: " .. tostring(screens.current()),
        string.format("window %dx%d: %s", screen.Width, screen.Height, stage.shape()),
        account.line(),
        "server: " .. (connection.connected() and "connected" or "not connected"),
        "app: " .. app_state,
        "frame-rate read-out: " .. (overlay.fps_shown() and "shown" or "hidden"),
    }, "\n")
end

local function refresh()
    ui.Lines_Text.Value = lines()
end

function M.close()
    if not panel then return end
    panel:Destroy()
    panel = nil
    CS.Log.Current:Info("[gm] closed")
end

local ACTIONS = {
    Home = function()
        M.close()
        if screens.current() ~= "home" then screens.reset("home") end
    end,
    FpsLabel = function()
        overlay.set_fps(not overlay.fps_shown())
        refresh()
    end,
    Close = function()
        M.close()
    end,
}

function M.open()
    if panel then
        refresh()
        return
    end
    panel = stage.open("prefabs/gm.json")
    ui = {}
    CS.Util.RegisterComponents(panel, "Text@Window/Lines", ui)
    CS.Util.RegisterClick(panel, BUTTONS, function(button) ACTIONS[button]() end)
    refresh()
    CS.Log.Current:Info(string.format("[gm] open on %s at frame %d", tostring(screens.current()), CS.FrameTime.Current.FrameCount))
    -- The read-out follows the frames while the panel is open.
    local shown = panel
    scheduler.every_frame(function()
        if panel ~= shown then return true end
        refresh()
    end)
end

function M.is_open()
    return panel ~= nil
end

-- The app was paused or resumed; the panel says when.
function M.note(state)
    app_state = string.format("%s at frame %d", state, CS.FrameTime.Current.FrameCount)
    if panel then refresh() end
end

-- A jerk of the device opens the panel, whatever screen is shown.
function M.start(on_object)
    on_object:AddComponent("OpenGMControl"):SetAction(M.open)
end

return M
